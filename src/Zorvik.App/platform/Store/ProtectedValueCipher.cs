using System.Security.Cryptography;
using System.Text;

namespace Zorvik.App.Platform.Store;

/// <summary>
/// Seals protected settings with AES-GCM under a 256-bit key kept in a file only the user can read. Each seal
/// draws a fresh nonce; the setting's key name is the associated data, so a sealed value moved to another key
/// does not open. Sealed text: base64 of version byte, nonce, ciphertext, tag.
/// </summary>
internal sealed class ProtectedValueCipher
{
    private const byte Format = 1;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly byte[] _key;

    private ProtectedValueCipher(byte[] key) => _key = key;

    /// <summary>Reads the key file, or makes one when it is missing or unusable. Null when neither works.</summary>
    public static ProtectedValueCipher? LoadOrCreate(string keyPath, DateTimeOffset now)
    {
        try
        {
            if (File.Exists(keyPath))
            {
                var key = File.ReadAllBytes(keyPath);
                if (key.Length == KeySize)
                {
                    TightenPermissions(keyPath);
                    return new ProtectedValueCipher(key);
                }
                var aside = AtomicFile.MoveAside(keyPath, now);
                Log.Warning($"settings key file {keyPath} is damaged; protected settings read as absent; kept as {aside ?? "(could not move)"}");
                if (aside is null) return null;
            }
            var fresh = RandomNumberGenerator.GetBytes(KeySize);
            try
            {
                AtomicFile.Write(keyPath, fresh, ownerOnly: true, overwrite: false);
                return new ProtectedValueCipher(fresh);
            }
            catch (IOException) when (File.Exists(keyPath))
            {
                // Another instance made it first: use that one.
                var theirs = File.ReadAllBytes(keyPath);
                return theirs.Length == KeySize ? new ProtectedValueCipher(theirs) : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings key file {keyPath} cannot be used ({e.Message}); protected settings are kept in memory only");
            return null;
        }
    }

    public string Seal(string keyName, string plain)
    {
        var plainBytes = Encoding.UTF8.GetBytes(plain);
        var sealedBytes = new byte[1 + NonceSize + plainBytes.Length + TagSize];
        sealedBytes[0] = Format;
        var nonce = sealedBytes.AsSpan(1, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagSize);
        aes.Encrypt(nonce, plainBytes, sealedBytes.AsSpan(1 + NonceSize, plainBytes.Length),
            sealedBytes.AsSpan(1 + NonceSize + plainBytes.Length), Encoding.UTF8.GetBytes(keyName));
        return Convert.ToBase64String(sealedBytes);
    }

    /// <summary>False for anything that is not a value sealed under this key for this key name.</summary>
    public bool TryOpen(string keyName, string sealedText, out string plain)
    {
        plain = "";
        byte[] sealedBytes;
        try { sealedBytes = Convert.FromBase64String(sealedText); }
        catch (FormatException) { return false; }
        if (sealedBytes.Length < 1 + NonceSize + TagSize || sealedBytes[0] != Format) return false;
        var length = sealedBytes.Length - 1 - NonceSize - TagSize;
        var plainBytes = new byte[length];
        try
        {
            using var aes = new AesGcm(_key, TagSize);
            aes.Decrypt(sealedBytes.AsSpan(1, NonceSize), sealedBytes.AsSpan(1 + NonceSize, length),
                sealedBytes.AsSpan(1 + NonceSize + length), plainBytes, Encoding.UTF8.GetBytes(keyName));
        }
        catch (AuthenticationTagMismatchException) { return false; }
        try
        {
            plain = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plainBytes);
            return true;
        }
        catch (DecoderFallbackException) { return false; }
    }

    private static void TightenPermissions(string keyPath)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var mode = File.GetUnixFileMode(keyPath);
        if ((mode & ~ownerOnly) == 0) return;
        File.SetUnixFileMode(keyPath, mode & ownerOnly);
        Log.Warning($"settings key file {keyPath} was readable by others; now readable only by its owner");
    }
}
