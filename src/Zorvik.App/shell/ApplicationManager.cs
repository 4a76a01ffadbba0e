using System.Security.Cryptography;
using System.Text;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Platform.Web;
using Zorvik.App.Services;

namespace Zorvik.App.Shell;

/// <summary>
/// Cached pictures for flags and banners: a picture is downloaded once into the cache folder and read from
/// there afterwards. A download that fails leaves the image as it was.
/// </summary>
public sealed class ApplicationManager : Component
{
    public const string NoAvatar = "no_avatar";
    public const string BannerNotFound = "banner_notfound";

    public static ApplicationManager? Instance { get; private set; }

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The cache folder: the app's cache followed by "Resources/Cache".</summary>
    public static string CacheFolder => Path.Combine(AppPaths.CacheFolder, "Resources", "Cache");

    /// <summary>A flag: the picture at the address, or "no_avatar" for an empty one.</summary>
    public void GetImageFromURL(string defaultImagePath, Image image) => Fetch(defaultImagePath, image, null);

    /// <summary>A banner: as above with "banner_notfound" as placeholder, then <paramref name="OnDownload"/>.</summary>
    public void GetImageFromURL(string defaultImagePath, Image image, Action OnDownload) => Fetch(defaultImagePath, image, OnDownload ?? (() => { }));

    private static void Fetch(string address, Image image, Action? onDownload) =>
        FetchCached(address, image, onDownload is null ? NoAvatar : BannerNotFound, placeholderOnError: false, onDownload);

    /// <summary>
    /// The picture at the address, from the cache folder when it was downloaded before. The placeholder stands in
    /// for an empty address and a body that is no picture, and also for a failed download when
    /// <paramref name="placeholderOnError"/> is set (otherwise the image keeps what it showed).
    /// </summary>
    internal static void FetchCached(string address, Image image, string placeholder, bool placeholderOnError, Action? onDownload)
    {
        if (image is null || image.IsDestroyed) return;
        try { Directory.CreateDirectory(CacheFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"picture cache folder not made: {e.Message}"); }
        if (string.IsNullOrEmpty(address))
        {
            image.Picture = placeholder;
            onDownload?.Invoke();
            return;
        }
        // A picture the app draws itself (the seeded banner, say) needs no download.
        if (Packaged(address) is { } packaged)
        {
            image.Picture = packaged;
            onDownload?.Invoke();
            return;
        }
        var file = CacheFileFor(address);
        if (File.Exists(file))
        {
            Show(image, ReadCached(file), placeholder, placeholderOnError, onDownload, fromNetwork: false, file);
            return;
        }
        AppWeb.Runner.DownloadPicture(address, r => Show(image, r, placeholder, placeholderOnError, onDownload, fromNetwork: true, file), "cache:" + Path.GetFileName(file));
    }

    /// <summary>The app's own picture a bare name ("banner_welcome" or "banner_welcome.png") stands for; null for others.</summary>
    internal static string? Packaged(string address)
    {
        if (address.Contains('/') || address.Contains(':')) return null;
        var name = address.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? address[..^4] : address;
        return name.Length > 0 && PictureLibrary.Contains(name) ? name : null;
    }

    private static WebResult ReadCached(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            PictureDecoder.TryDecode(bytes, "cache:" + Path.GetFileName(file), out var picture, out var error);
            return new WebResult { Success = true, StatusCode = 200, Bytes = bytes, Picture = picture, PictureError = error };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new WebResult { Success = false, Error = e.Message };
        }
    }

    private static void Show(Image image, WebResult r, string placeholder, bool placeholderOnError, Action? onDownload, bool fromNetwork, string file)
    {
        if (image.IsDestroyed) return;
        if (!r.Success)
        {
            Log.Debug("WWW ERROR texture " + r.Error);
            if (placeholderOnError) image.Picture = placeholder;
            onDownload?.Invoke();
            return;
        }
        if (fromNetwork)
        {
            try { File.WriteAllBytes(file, r.Bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"picture not cached: {e.Message}"); }
        }
        if (r.Picture is not { } picture)
        {
            image.Picture = placeholder;
            if (placeholderOnError) onDownload?.Invoke();
            return;
        }
        PictureLibrary.Set(picture);
        picture.Touch();
        image.Picture = picture.Name;
        onDownload?.Invoke();
    }

    /// <summary>
    /// The cache file of an address: its last part after "/". A part that is not a plain file name (empty, "..",
    /// path or reserved characters) is replaced by a hash of the address, so no address can write outside the folder.
    /// </summary>
    public static string CacheFileFor(string address)
    {
        var slash = address.LastIndexOf('/');
        var name = slash >= 0 ? address[(slash + 1)..] : address;
        if (!IsPlainFileName(name))
            name = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(address)))[..32].ToLowerInvariant();
        return Path.Combine(CacheFolder, name);
    }

    private static bool IsPlainFileName(string name) =>
        name.Length is > 0 and <= 128 && name != "." && name != ".."
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOfAny(['\\', ':', '?', '*', '"', '<', '>', '|']) < 0;
}
