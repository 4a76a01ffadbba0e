/*
 * Builds and runs a dialog that changes the password of a user-name account. Create lays out the
 * widgets once and leaves them hidden; InitDialog clears and shows them and wires the buttons. A
 * click on Submit goes through Validate, then to RPCController, whose answer either closes the
 * dialog or leaves it open for another try. InitDialog must run before each showing, because Hide
 * takes the button listeners away.
 */
using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Ui;
using Zorvik.Models.Profile;

namespace Zorvik.App.Accounts;

/// <summary>
/// The change-password dialog (from the settings panel, for accounts that log in with a password). The current
/// password is checked against the stored login, the password the player typed at login, never one from the server.
/// </summary>
public sealed class ChangePasswordDialogController : Component, IInitDialog
{
    public const string MsgCurrent = "Current password does not match!";

    /// <summary>Builds the dialog on a canvas (the lobby's or the match screen's), hidden.</summary>
    public static ChangePasswordDialogController Create(Node canvas)
    {
        var d = UiKit.Dialog(canvas, "ChangePasswordDialog", "Change password", 1160, 1200, withClose: true);
        var current = AccountWidgets.Field(d.Body, "CurrentPassword", "Current password", -330, ContentType.Password);
        var next = AccountWidgets.Field(d.Body, "NewPassword", "New password", -150, ContentType.Password);
        var confirm = AccountWidgets.Field(d.Body, "ConfirmPassword", "Confirm new password", 30, ContentType.Password);
        var submit = UiKit.PrimaryButton(d.Body, "Submit", "Change", AnchorPreset.Center, 0, 260, 560);
        d.Root.SetActive(false);
        return d.Root.AddComponent<ChangePasswordDialogController>(c =>
        {
            c.Dialog = d.Root; c.CurrentPassword = current; c.NewPassword = next; c.ConfirmPassword = confirm;
            c.Submit = submit.Button; c.Close = d.Close!;
        });
    }

    public Node Dialog = null!;
    public InputField CurrentPassword = null!, NewPassword = null!, ConfirmPassword = null!;
    public Button Submit = null!, Close = null!;

    public bool IsShown => Dialog.ActiveSelf;

    /// <summary>Offered only to accounts that log in with a user name and password.</summary>
    public static bool IsOffered => Preferences.GetLoginInfo() is { loginType: LoginType.Login };

    public void InitDialog()
    {
        Dialog.SetActive(true);
        CurrentPassword.Text = "";
        NewPassword.Text = "";
        ConfirmPassword.Text = "";
        Submit.Interactable = true;
        // Clearing first keeps a second InitDialog without a Hide between from stacking listeners,
        // which would send the request twice per click.
        Submit.OnClick.RemoveAllListeners();
        Close.OnClick.RemoveAllListeners();
        Submit.OnClick.AddListener(OnClickChangePassword);
        Close.OnClick.AddListener(() => { GameSoundManger.Click(); Hide(); });
    }

    /// <summary>
    /// Returns false so that a check can show its message and fail in one statement.
    /// </summary>
    private static bool Refuse(string message)
    {
        ApplicationDialogManager.Instance?.ShowToast(message);
        return false;
    }

    /// <summary>
    /// Stops at the first failed check, so one click shows at most one message.
    /// </summary>
    public bool Validate()
    {
        var stored = Preferences.GetLoginInfo()?.Password;
        // The comparison is exact, including case and spaces; without a stored password nothing
        // can match, so the change is refused.
        if (stored is null || CurrentPassword.Text != stored) return Refuse(MsgCurrent);
        var next = NewPassword.Text.Trim();
        var confirm = ConfirmPassword.Text.Trim();
        // Lengths are taken after trimming: "abc" is refused, "abcd" passes.
        if (next.Length <= 3 || confirm.Length <= 3) return Refuse(Login.MsgPassword);
        if (next != confirm) return Refuse(Login.MsgConfirm);
        return true;
    }

    public void OnClickChangePassword()
    {
        GameSoundManger.Click();
        if (!Validate()) return;
        // Disabled until the answer comes, so an impatient second click can't send another
        // request.
        Submit.Interactable = false;
        ApplicationDialogManager.Instance?.ShowDataLoader();
        RPCController.Instance?.ChangePassword(new Dictionary<string, string?>
        {
            ["CurrentPassword"] = CurrentPassword.Text,
            ["NewPassword"] = NewPassword.Text,
            ["UserId"] = Preferences.GetUserId(),
        }, ok =>
        {
            // A refusal keeps the dialog and its texts; the button and the loader are restored for
            // both outcomes.
            if (ok) Hide();
            Submit.Interactable = true;
            ApplicationDialogManager.Instance?.HideDataLoader();
        });
    }

    private void Hide()
    {
        Submit.OnClick.RemoveAllListeners();
        Close.OnClick.RemoveAllListeners();
        Dialog.SetActive(false);
    }
}
