using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Platform.Window;
using Zorvik.App.Services;
using Zorvik.App.Shell;

namespace Zorvik.App.Profile;

/// <summary>
/// Uploads a picture of the player's own as the profile picture: the system's file chooser picks it, it is scaled
/// to 280 pixels high, shown on the profile screen, sent as a JPEG, and the dialog closes. A file that is no
/// picture is refused with "Could not decode image".
/// </summary>
public sealed class ProfileGalleryDialogController : Component
{
    public const string Title = "Pick Image";
    public const string OutputFileName = "imagePiker";
    public const int MaxSize = 1024;

    public Node Dialog = null!;
    public Image? Preview;
    public Button BtnGallery = null!, BtnCancel = null!;

    /// <summary>The profile screen's picture the new picture is shown in.</summary>
    public Image? Target { get; private set; }

    /// <summary>The JPEG last sent, for a look at what went.</summary>
    public byte[]? LastUpload { get; private set; }

    public bool IsShown => Dialog.ActiveSelf;

    private static int _shown;

    public void InitDialog(Image? picture)
    {
        Target = picture;
        Dialog.SetActive(true);
        Dialog.SetAsLastSibling();
        if (Preview is not null) Preview.Picture = picture?.Picture ?? PlayerPicture.NoAvatar;
        BtnGallery.Interactable = true;
        BtnGallery.OnClick.RemoveAllListeners();
        BtnCancel.OnClick.RemoveAllListeners();
        BtnGallery.OnClick.AddListener(() =>
        {
            GameSoundManger.Click();
            BtnGallery.Interactable = false;
            ImagePicker.Instance.pickImage(OnPicked, OnPickFailed, OnPicture, Title, OutputFileName, MaxSize);
        });
        BtnCancel.OnClick.AddListener(() => { GameSoundManger.Click(); Close(); });
    }

    private void OnPicked(string path)
    {
        if (IsDestroyed) return;
        if (!ImagePicker.TryReadPicture("file://" + path, out var picture, out var error))
        {
            Refuse(error);
            return;
        }
        OnPicture(picture!);
    }

    private void OnPickFailed(string reason)
    {
        if (IsDestroyed) return;
        if (reason == DesktopImagePickerBridge.Cancelled) Log.Debug("picture choice cancelled");
        else if (reason == ImagePicker.MsgUndecodable || reason == ImagePicker.MsgNotPng) Refuse(reason);
        else
        {
            Log.Warning("image picker failed: " + reason);
            ApplicationDialogManager.Instance?.ShowToast("The file chooser could not be opened.");
        }
        BtnGallery.Interactable = true;
    }

    /// <summary>A file that is no picture: logged, and the player is told.</summary>
    private void Refuse(string error)
    {
        Log.Warning($"{ImagePicker.MsgUndecodable}: {error}");
        ApplicationDialogManager.Instance?.ShowToast(ImagePicker.MsgUndecodable);
        BtnGallery.Interactable = true;
    }

    /// <summary>Scales, shows, encodes and uploads the picture, then closes.</summary>
    private void OnPicture(Picture picture)
    {
        if (IsDestroyed) return;
        var scaled = RPCController.ScaleTexture(picture);
        var shown = RoundCrop(scaled, $"profile/picked_{++_shown}");
        PictureLibrary.Set(shown);
        if (Target is { IsDestroyed: false } target) target.Picture = shown.Name;
        var jpeg = JpegEncoder.Encode(scaled.Width, scaled.Height, scaled.Rgba, RPCController.JpegQuality);
        LastUpload = jpeg;
        if (RPCController.Instance is { } rpc)
        {
            var target2 = Target;
            rpc.UploadMediaApi(answer =>
            {
                Log.Debug("picture upload: " + answer.Msg);
                if (!answer.status)
                {
                    // Refused: the player sees why, and the picture the backend keeps again.
                    if (!string.IsNullOrWhiteSpace(answer.Msg)) ApplicationDialogManager.Instance?.ShowToast(answer.Msg);
                    PlayerPicture.Show(target2, Preferences.GetProfile()?.photo);
                }
            }, error =>
            {
                Log.Warning("picture not uploaded: " + error);
                ApplicationDialogManager.Instance?.ShowToast("The picture could not be uploaded. Please try again.");
                PlayerPicture.Show(target2, Preferences.GetProfile()?.photo);
            }, jpeg, "");
        }
        Close();
    }

    /// <summary>
    /// What the round picture frame shows of the sent picture: its centre square, clear outside the circle (the
    /// frame would otherwise squeeze a wide picture).
    /// </summary>
    public static Picture RoundCrop(Picture p, string name)
    {
        var side = Math.Min(p.Width, p.Height);
        var x0 = (p.Width - side) / 2;
        var y0 = (p.Height - side) / 2;
        var rgba = new byte[side * side * 4];
        var r = side / 2.0;
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
        {
            var src = ((y0 + y) * p.Width + x0 + x) * 4;
            var dst = (y * side + x) * 4;
            p.Rgba.AsSpan(src, 4).CopyTo(rgba.AsSpan(dst, 4));
            var d = Math.Sqrt((x + 0.5 - r) * (x + 0.5 - r) + (y + 0.5 - r) * (y + 0.5 - r));
            var cover = Math.Clamp(r - d + 0.5, 0, 1);
            rgba[dst + 3] = (byte)Math.Round(rgba[dst + 3] * cover);
        }
        return new Picture(name, side, side, rgba);
    }

    public void Close()
    {
        BtnGallery.OnClick.RemoveAllListeners();
        BtnCancel.OnClick.RemoveAllListeners();
        if (!Dialog.IsDestroyed) Dialog.SetActive(false);
    }
}
