using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Platform.Web;
using Zorvik.App.Platform.Window;
using Zorvik.App.Services;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Online;

// Profile pictures: the upload by a form post, and showing a picture from the packaged avatars or the backend.
public sealed partial class RPCController
{
    public const string AvatarFolder = Shell.PlayerPicture.AvatarFolder;
    public const string NoAvatar = Shell.PlayerPicture.NoAvatar;
    public const int ScaledHeight = 280;
    public const int JpegQuality = 75;

    /// <summary>Posts the picture (base64 JPEG, or empty with a packaged avatar's name) as the player's new picture.</summary>
    public void UploadMediaApi(Action<UploadMediaModel> Success, Action<string> Failure, byte[] ImageBytes, string AvtarName)
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("Image", ImageBytes is { Length: > 0 } ? Convert.ToBase64String(ImageBytes) : ""),
            new("AvtarName", AvtarName ?? ""),
            new("UserId", OwnId),
        };
        AppWeb.Runner.PostForm(Constants.BASE_URL + Constants.API_UPLOAD_PROFILE_PIC, fields, r =>
        {
            if (!r.Success && r.StatusCode == 0)
            {
                Failure(r.Error);
                return;
            }
            if (!WireJson.TryDeserialize<UploadMediaModel>(r.Text, out var answer) || answer is null)
            {
                Failure(r.Success ? "The server's answer could not be read." : r.Error);
                return;
            }
            Success(answer);
            if (Preferences.GetProfile() is { } p && !string.IsNullOrEmpty(answer.picUrl))
            {
                p.photo = answer.picUrl;
                Preferences.SetUserProfile(p);
            }
            OnProfilePicChanged?.Invoke(answer.picUrl);
        });
    }

    /// <summary>After a social login: downloads its picture, scales it, uploads it; <paramref name="OnResponse"/> runs once the download ends.</summary>
    public void UploadSocialProfile(string ImageURL, string UserId, Action OnResponse)
    {
        AppWeb.Runner.DownloadPicture(ImageURL, r =>
        {
            if (!r.Success || r.Picture is null)
            {
                Log.Debug("WWW ERROR " + (r.Success ? r.PictureError : r.Error));
                OnResponse();
                return;
            }
            var scaled = ScaleTexture(r.Picture);
            var jpeg = JpegEncoder.Encode(scaled.Width, scaled.Height, scaled.Rgba, JpegQuality);
            OnResponse();
            UploadMediaApi(a => Log.Debug("social picture uploaded: " + a.Msg), e => Log.Debug("social picture not uploaded: " + e), jpeg, "");
        });
    }

    /// <summary>The picture 280 pixels high, its width in proportion, sampled bilinearly.</summary>
    public static Picture ScaleTexture(Picture texture)
    {
        var height = ScaledHeight;
        var width = Math.Max(1, (int)Math.Floor(ScaledHeight / (double)texture.Height * texture.Width));
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var u = (i % width) / (double)width;
            var v = (i / width) / (double)height;
            SampleBilinear(texture, u, v, rgba.AsSpan(i * 4, 4));
        }
        return new Picture(texture.Name + "@scaled", width, height, rgba);
    }

    private static void SampleBilinear(Picture p, double u, double v, Span<byte> into)
    {
        var x = u * p.Width - 0.5;
        var y = v * p.Height - 0.5;
        var x0 = (int)Math.Floor(x);
        var y0 = (int)Math.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        for (var c = 0; c < 4; c++)
        {
            double At(int px, int py) => p.Rgba[(Math.Clamp(py, 0, p.Height - 1) * p.Width + Math.Clamp(px, 0, p.Width - 1)) * 4 + c];
            var top = At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx;
            var bottom = At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx;
            into[c] = (byte)Math.Clamp(Math.Round(top * (1 - fy) + bottom * fy), 0, 255);
        }
    }

    /// <summary>A player's picture: a packaged avatar of that name, else the backend's picture through the cache, else "no_avatar".</summary>
    public void GetImageFromURL(string user_profile_pic, Image image) => Shell.PlayerPicture.Show(image, user_profile_pic);
}
