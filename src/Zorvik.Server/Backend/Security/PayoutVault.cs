using System.Security.Cryptography;
using System.Text;

namespace Zorvik.Server.Backend.Security;

/// <summary>
/// Encrypts payout details at rest (AES-GCM). The owner's id and the field name are bound in as associated data,
/// so a stored value copied to another account or field does not decrypt.
/// </summary>
public sealed class PayoutVault(byte[] key)
{
    public string Seal(string userId, string field, string plain)
    {
        if (plain.Length == 0) return "";
        var nonce = RandomNumberGenerator.GetBytes(12);
        var data = Encoding.UTF8.GetBytes(plain);
        var cipher = new byte[data.Length];
        var tag = new byte[16];
        using var gcm = new AesGcm(key, 16);
        gcm.Encrypt(nonce, data, cipher, tag, Encoding.UTF8.GetBytes(userId + "\n" + field));
        return Convert.ToBase64String([.. nonce, .. tag, .. cipher]);
    }

    /// <summary>The plain text, or "" when nothing is stored or the value does not decrypt.</summary>
    public string Open(string userId, string field, string sealedText)
    {
        if (sealedText.Length == 0) return "";
        try
        {
            var all = Convert.FromBase64String(sealedText);
            if (all.Length < 28) return "";
            var plain = new byte[all.Length - 28];
            using var gcm = new AesGcm(key, 16);
            gcm.Decrypt(all.AsSpan(0, 12), all.AsSpan(28), all.AsSpan(12, 16), plain, Encoding.UTF8.GetBytes(userId + "\n" + field));
            return Encoding.UTF8.GetString(plain);
        }
        catch (FormatException) { return ""; }
        catch (AuthenticationTagMismatchException) { return ""; }
    }
}
