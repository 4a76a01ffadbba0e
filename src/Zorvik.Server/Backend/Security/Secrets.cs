using System.Security.Cryptography;
using System.Text;

namespace Zorvik.Server.Backend.Security;

/// <summary>Random tokens and codes, and the hashes under which they are kept.</summary>
public static class Secrets
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>A decimal code of <paramref name="digits"/> digits, uniformly drawn.</summary>
    public static string NewDigits(int digits)
    {
        var chars = new char[digits];
        for (var i = 0; i < digits; i++) chars[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(chars);
    }

    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Compares two texts in time that does not depend on where they differ.</summary>
    public static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));

    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[]? FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }

    /// <summary>A key from a setting (base64) or, without one, from a key file readable only by this user.</summary>
    public static byte[] LoadKey(string? setting, string keyFile, int length)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            var k = Convert.FromBase64String(setting.Trim());
            if (k.Length != length) throw new InvalidOperationException($"The key setting for {Path.GetFileName(keyFile)} must be {length} bytes in base64.");
            return k;
        }
        if (File.Exists(keyFile))
        {
            OwnerOnly.File(keyFile);
            var k = Convert.FromBase64String(File.ReadAllText(keyFile).Trim());
            if (k.Length == length) return k;
            throw new InvalidOperationException($"Key file {Path.GetFileName(keyFile)} is damaged.");
        }
        var key = RandomNumberGenerator.GetBytes(length);
        OwnerOnly.Folder(Path.GetDirectoryName(keyFile)!);
        var tmp = keyFile + ".tmp";
        File.Delete(tmp);
        OwnerOnly.WriteNew(tmp, System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(key)));
        File.Move(tmp, keyFile, overwrite: false);
        return key;
    }
}
