using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Zorvik.Server.Backend.Security;

/// <summary>
/// Encrypts payout details at rest (AES-GCM). The owner's id and the field name are bound in as associated data,
/// so a stored value copied to another account or field does not decrypt.
/// </summary>
public sealed class PayoutVault(byte[] key)
{
    // The cipher with its key set up, once per thread rather than for every field: "getuserdata" opens three
    // fields per call, every few seconds per player. One instance must not run on two threads at once.
    private readonly ThreadLocal<AesGcm> _gcm = new(() => new AesGcm(key, 16));

    // Small texts are worked on the stack; a longer one in a rented array.
    private const int OnStack = 512;

    public string Seal(string userId, string field, string plain)
    {
        if (plain.Length == 0) return "";
        var nonce = RandomNumberGenerator.GetBytes(12);
        var data = Encoding.UTF8.GetBytes(plain);
        var cipher = new byte[data.Length];
        var tag = new byte[16];
        _gcm.Value!.Encrypt(nonce, data, cipher, tag, Encoding.UTF8.GetBytes(userId + "\n" + field));
        return Convert.ToBase64String([.. nonce, .. tag, .. cipher]);
    }

    /// <summary>The plain text, or "" when nothing is stored or the value does not decrypt.</summary>
    public string Open(string userId, string field, string sealedText)
    {
        if (sealedText.Length == 0) return "";
        byte[]? rented = null;
        try
        {
            var most = sealedText.Length / 4 * 3 + 3;
            var size = Encoding.UTF8.GetMaxByteCount(userId.Length + 1 + field.Length);
            var room = most * 2 + size;
            var work = room <= OnStack ? stackalloc byte[OnStack] : (rented = ArrayPool<byte>.Shared.Rent(room));
            if (!Convert.TryFromBase64String(sealedText, work[..most], out var length) || length < 28) return "";
            var all = work[..length];
            var plain = work.Slice(most, length - 28);
            var associated = work.Slice(most * 2, size);
            var used = Encoding.UTF8.GetBytes(userId, associated);
            associated[used++] = (byte)'\n';
            used += Encoding.UTF8.GetBytes(field, associated[used..]);
            _gcm.Value!.Decrypt(all[..12], all[28..], all.Slice(12, 16), plain, associated[..used]);
            var text = Encoding.UTF8.GetString(plain);
            CryptographicOperations.ZeroMemory(plain);
            return text;
        }
        catch (AuthenticationTagMismatchException) { return ""; }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
