using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Shell;

/// <summary>
/// Shows a player's picture from the name the backend stores for it, wherever a player's picture appears (lobby
/// header, seats, search slots, statistics, results): a packaged avatar ("avatar_3"), a picture the app already
/// holds, or an uploaded picture downloaded once through the picture cache. Anything else shows "no_avatar".
/// </summary>
public static class PlayerPicture
{
    public const string AvatarFolder = "AvtarImages/";
    public const string NoAvatar = "no_avatar";

    /// <summary>
    /// Puts the player's picture on <paramref name="image"/>; <paramref name="onShown"/> runs once the picture the
    /// image ends with is set (at once, or when a download ends).
    /// </summary>
    public static void Show(Image? image, string? name, Action? onShown = null)
    {
        if (image is null || image.IsDestroyed) return;
        var known = Packaged(name);
        if (known.Length > 0)
        {
            image.Picture = known;
            onShown?.Invoke();
            return;
        }
        var address = AddressOf(name);
        if (address is null)
        {
            image.Picture = NoAvatar;
            onShown?.Invoke();
            return;
        }
        ApplicationManager.FetchCached(address, image, NoAvatar, placeholderOnError: true, onShown);
    }

    /// <summary>The picture the app already holds for this name ("" when it has to be downloaded or there is none).</summary>
    public static string Packaged(string? name)
    {
        var n = name?.Trim() ?? "";
        if (n.Length == 0) return "";
        if (PictureLibrary.Contains(AvatarFolder + n)) return AvatarFolder + n;
        return PictureLibrary.Contains(n) ? n : "";
    }

    /// <summary>
    /// Where an uploaded picture is downloaded from: an address as it stands, a bare file name from the backend's
    /// picture folder; null for a name that could reach anywhere else.
    /// </summary>
    public static string? AddressOf(string? name)
    {
        var n = name?.Trim() ?? "";
        if (n.Length == 0) return null;
        if (n.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || n.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(n, UriKind.Absolute, out _) ? n : null;
        if (n.Contains('/') || n.Contains('\\') || n.Contains("..") || n.Contains(':')) return null;
        return Constants.BASE_URL + Constants.API_PROFILE_PICTURES + Uri.EscapeDataString(n);
    }
}
