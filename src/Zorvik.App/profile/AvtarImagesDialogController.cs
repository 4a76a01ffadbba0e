using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Profile;

/// <summary>One avatar of the choice: its name as the backend stores it ("avatar_3") and its toggle.</summary>
public sealed class AvtarItem : Component
{
    public string AvtarId = "";
    public Toggle Toggle = null!;
}

/// <summary>
/// Picks one of the packaged avatars as the player's picture: the upload is sent with no picture data and the
/// avatar's name. An unchanged choice closes without an upload; a failed upload leaves the dialog open.
/// </summary>
public sealed class AvtarImagesDialogController : Component
{
    public Node Dialog = null!;
    public AvtarItem[] Avatars = [];
    public Button BtnSubmit = null!, BtnCancel = null!;
    /// <summary>The dialog's × (and Escape), the same as cancel.</summary>
    public Button? BtnClose;

    /// <summary>The player's avatar name when the dialog opened, and the one switched on now.</summary>
    public string Current { get; private set; } = "";
    public string Chosen { get; private set; } = "";

    public bool IsShown => Dialog.ActiveSelf;

    /// <summary>The name an avatar is stored under for a packaged picture's name ("AvtarImages/avatar_3" → "avatar_3").</summary>
    public static string AvatarName(string? photo)
    {
        var p = photo?.Trim() ?? "";
        return p.StartsWith(PlayerPicture.AvatarFolder, StringComparison.Ordinal) ? p[PlayerPicture.AvatarFolder.Length..] : p;
    }

    public void InitDialog(string avatar)
    {
        Dialog.SetActive(true);
        Dialog.SetAsLastSibling();
        Current = AvatarName(avatar);
        Chosen = Current;
        BtnSubmit.Interactable = true;
        Unwire();
        foreach (var a in Avatars) a.Toggle.SetIsOnWithoutNotify(false);
        foreach (var a in Avatars)
            if (a.AvtarId == Current) a.Toggle.SetIsOnWithoutNotify(true);
        foreach (var a in Avatars)
        {
            var item = a;
            item.Toggle.OnValueChanged.AddListener(on =>
            {
                if (!on) return;
                GameSoundManger.Click();
                Chosen = item.AvtarId;
            });
        }
        BtnSubmit.OnClick.AddListener(OnSubmit);
        BtnCancel.OnClick.AddListener(() => { GameSoundManger.Click(); Close(); });
        BtnClose?.OnClick.AddListener(() => { GameSoundManger.Click(); Close(); });
    }

    public void OnSubmit()
    {
        GameSoundManger.Click();
        if (Chosen == Current || Chosen.Length == 0)
        {
            Close();
            return;
        }
        if (RPCController.Instance is not { } rpc) return;
        BtnSubmit.Interactable = false;
        var chosen = Chosen;
        rpc.UploadMediaApi(answer =>
        {
            if (IsDestroyed) return;
            if (!answer.status)
            {
                // The backend's refusal is its own message; the choice stays for another try.
                Log.Debug("avatar not saved: " + answer.Msg);
                if (!string.IsNullOrWhiteSpace(answer.Msg)) ApplicationDialogManager.Instance?.ShowToast(answer.Msg);
                BtnSubmit.Interactable = true;
                return;
            }
            if (!string.IsNullOrEmpty(answer.picUrl) && Preferences.GetProfile() is { } p)
            {
                p.photo = answer.picUrl;
                Preferences.SetUserProfile(p);
            }
            Log.Debug("avatar saved: " + chosen);
            Close();
        }, error =>
        {
            Log.Debug("avatar not uploaded: " + error);
            if (!IsDestroyed) BtnSubmit.Interactable = true;
        }, [], chosen);
    }

    private void Unwire()
    {
        foreach (var a in Avatars) a.Toggle.OnValueChanged.RemoveAllListeners();
        BtnSubmit.OnClick.RemoveAllListeners();
        BtnCancel.OnClick.RemoveAllListeners();
        BtnClose?.OnClick.RemoveAllListeners();
    }

    public void Close()
    {
        Unwire();
        if (!Dialog.IsDestroyed) Dialog.SetActive(false);
    }
}
