using Zorvik.App.Online;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.Models.Profile;

namespace Zorvik.App.Profile;

// The change-password popup of the profile screen.
public sealed partial class PlayerProfileSetup_GamePlay
{
    /// <summary>Only an account that logs in with a password has one to change (a social sign-in keeps none).</summary>
    public static bool HasPassword => Preferences.GetLoginInfo() is { loginType: LoginType.Login, Password.Length: > 0 };

    /// <summary>Clears the three fields and shows the popup; an account without a password is told why it cannot.</summary>
    public void ChangePasswordPopupEnable()
    {
        if (!HasPassword)
        {
            ShowMessage(MsgNoPassword);
            return;
        }
        ClearPasswordFields();
        if (BtnChangePasswordSubmit is not null) BtnChangePasswordSubmit.Interactable = true;
        ChangePasswordPopup?.SetActive(true);
        ChangePasswordPopup?.SetAsLastSibling();
    }

    public const string MsgNoPassword = "This account signs in with Facebook or Google and has no password to change.";

    public void ChangePasswordPopupDisable()
    {
        ClearPasswordFields();
        ChangePasswordPopup?.SetActive(false);
    }

    private void ClearPasswordFields()
    {
        foreach (var f in new[] { CurrentPassword, NewPassword, ConfirmPassword }) f?.SetTextWithoutNotify("");
    }

    /// <summary>The first refusal of the typed passwords, in the order the popup checks them, or null.</summary>
    public static string? CheckPasswords(string current, string next, string confirm, string? stored)
    {
        if (current.Length == 0 && next.Length == 0 && confirm.Length == 0) return MsgBlank;
        if (next == stored && current == next && next == confirm) return MsgSame;
        if (next != confirm) return MsgMismatch;
        if (current != stored) return MsgCurrentWrong;
        if (next.Length <= 3) return MsgShort;
        return null;
    }

    /// <summary>
    /// Checks the fields and sends "changepassword". "success" is shown once the backend has accepted the change
    /// (a refusal shows its own message and leaves the popup open for another try).
    /// </summary>
    public void SendEventOfChangePass()
    {
        var current = CurrentPassword?.Text ?? "";
        var next = NewPassword?.Text ?? "";
        var confirm = ConfirmPassword?.Text ?? "";
        var stored = Preferences.GetLoginInfo()?.Password;
        if (CheckPasswords(current, next, confirm, stored) is { } refusal)
        {
            ShowMessage(refusal);
            return;
        }
        if (RPCController.Instance is not { } rpc) return;
        if (BtnChangePasswordSubmit is not null) BtnChangePasswordSubmit.Interactable = false;
        rpc.ChangePassword(new Dictionary<string, string?>
        {
            ["CurrentPassword"] = current,
            ["NewPassword"] = confirm,
            ["UserId"] = Preferences.GetUserId(),
        }, ok =>
        {
            if (IsDestroyed) return;
            if (BtnChangePasswordSubmit is not null) BtnChangePasswordSubmit.Interactable = true;
            if (!ok) return;
            ShowMessage(MsgSuccess);
            ChangePasswordPopupDisable();
        });
    }

    /// <summary>The lobby's message popup, else a toast.</summary>
    private void ShowMessage(string message)
    {
        if ((Lobby ?? Shell.Lobby.LobbyController.Instance) is { IsDestroyed: false } lobby && lobby.ResponsePopup is not null)
            lobby.ShowMessagePopup(message);
        else ApplicationDialogManager.Instance?.ShowToast(message);
    }
}
