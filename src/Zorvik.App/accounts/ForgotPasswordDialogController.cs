/*
 * Asks for a mobile number and sends it to the backend as a password-reset request. InitDialog
 * empties and shows the dialog and attaches its listeners, OnClickForgot checks the number and
 * sends it, and Hide detaches the listeners again, so each showing starts with InitDialog.
 */
using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;

namespace Zorvik.App.Accounts;

/// <summary>The forgotten-password dialog: a mobile number, and the backend sends a new password to it.</summary>
public sealed class ForgotPasswordDialogController : Component
{
    public const string MsgMobile = "Enter valid Mobile Number!";

    public Node Dialog = null!;
    public InputField MobileNo = null!;
    public Button Submit = null!, Close = null!;

    public bool IsShown => Dialog.ActiveSelf;

    public void InitDialog()
    {
        Dialog.SetActive(true);
        MobileNo.Text = "";
        Submit.Interactable = true;
        // Dropped before adding, so that repeated openings leave one listener per button.
        Submit.OnClick.RemoveAllListeners();
        Close.OnClick.RemoveAllListeners();
        Submit.OnClick.AddListener(OnClickForgot);
        Close.OnClick.AddListener(() => { GameSoundManger.Click(); Hide(); });
    }

    public void OnClickForgot()
    {
        GameSoundManger.Click();
        // Counted as typed: spaces count.
        if (MobileNo.Text.Length < 10)
        {
            ApplicationDialogManager.Instance?.ShowToast(MsgMobile);
            return;
        }
        // Blocks a second request while the first is unanswered.
        Submit.Interactable = false;
        ApplicationDialogManager.Instance?.ShowDataLoader();
        RPCController.Instance?.ForgotRequest(MobileNo.Text, ok =>
        {
            if (ok) Hide();
            Submit.Interactable = true;
            ApplicationDialogManager.Instance?.HideDataLoader();
        });
    }

    public void Hide()
    {
        // Login.CloseOpenDialog can also close the dialog, perhaps with a request still out, so
        // the loader is taken down here too.
        ApplicationDialogManager.Instance?.HideDataLoader();
        Submit.OnClick.RemoveAllListeners();
        Close.OnClick.RemoveAllListeners();
        Dialog.SetActive(false);
    }
}
