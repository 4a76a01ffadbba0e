using Zorvik.Server.Backend.Security;

namespace Zorvik.Server.Backend.Accounts;

/// <summary>Profile pictures kept in the upload folder under names the server picks (the picture resolver serves them).</summary>
public static class ProfilePictures
{
    /// <summary>Bytes that passed the picture check, with the file extension their format has.</summary>
    public sealed record Checked(byte[] Bytes, string Extension);

    public static Checked? Check(byte[] bytes, int maxSide) =>
        PictureCheck.Inspect(bytes, maxSide) is { } p ? new Checked(bytes, p.Extension) : null;

    /// <summary>Writes the picture owner-only under a new random name and answers that name.</summary>
    public static async Task<string> SaveAsync(string folder, Checked picture, CancellationToken cancel)
    {
        var name = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)) + "." + picture.Extension;
        var path = Path.Combine(folder, name);
        var temp = path + ".part";
        await OwnerOnly.WriteNewAsync(temp, picture.Bytes, cancel).ConfigureAwait(false);
        File.Move(temp, path);
        return name;
    }
}
