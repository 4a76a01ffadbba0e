/*
 * Collects the profile details of a new account in a dialog and sends them to the server through
 * RPCController. Create builds the hidden controls and attaches the component, ShowIfNewUser
 * decides from the stored profile whether to open it, and InitDialog resets the form and connects
 * its listeners. OnSubmit then checks the input, locks the form and finishes in the reply
 * callback. InitDialog has to run before a submission, because it stores the continuation that
 * follows a successful one.
 */
using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Accounts;

/// <summary>The lobby's profile-completion dialog for a new account: user name, mobile number, referral code.</summary>
public sealed class LoginDetailController : Component
{
    public const string MsgRequired = "All fields are required!";

    public Node Dialog = null!;
    public InputField UserName = null!, MobileNo = null!, ReferralCode = null!;
    public Toggle Agreement = null!;
    public Button Submit = null!;
    public Node Loader = null!;

    private Action? _after;

    public bool IsShown => Dialog.ActiveSelf;

    /// <summary>Builds the dialog on a canvas (the lobby's), hidden.</summary>
    public static LoginDetailController Create(Node canvas)
    {
        var d = UiKit.Dialog(canvas, "LoginDetailDialog", "Complete your profile", 1160, 1500);
        var name = AccountWidgets.Field(d.Body, "UserName", "User name", -480);
        var mobile = AccountWidgets.Field(d.Body, "MobileNo", "Mobile number", -300, ContentType.DigitsOnly);
        var referral = AccountWidgets.Field(d.Body, "ReferralCode", "Referral code (optional)", -120);
        var agree = UiKit.Switch(d.Body, "Agreement", "I accept the user agreement", Platform.Scene.AnchorPreset.Center, 0, 60, 960);
        var submit = UiKit.PrimaryButton(d.Body, "Submit", "Submit", Platform.Scene.AnchorPreset.Center, 0, 300, 560);
        var loader = d.Body.CreateChild("Loader").Place(Platform.Scene.AnchorPreset.Center, 0, 470, 100, 100);
        loader.AddComponent<BusySpinner>();
        loader.SetActive(false);
        d.Root.SetActive(false);
        return d.Root.AddComponent<LoginDetailController>(c =>
        {
            c.Dialog = d.Root; c.UserName = name; c.MobileNo = mobile; c.ReferralCode = referral; c.Agreement = agree; c.Submit = submit.Button; c.Loader = loader;
        });
    }

    /// <summary>Shows the dialog when the stored profile is a new account's; false (nothing shown) otherwise.</summary>
    public static bool ShowIfNewUser(LoginDetailController dialog, Action afterwards)
    {
        // The pattern fails for a missing profile as well as for an existing account; afterwards
        // is not called then, so the caller has to carry on by itself.
        if (Preferences.GetProfile() is not { IsNewUser: true }) return false;
        dialog.InitDialog(afterwards);
        return true;
    }

    public void InitDialog(Action OnUpdateLoginInfo)
    {
        _after = OnUpdateLoginInfo;
        Dialog.SetActive(true);
        var p = Preferences.GetProfile();
        UserName.Text = p?.Nickname ?? "";
        Agreement.Interactable = true;
        // Submit follows the toggle as it was left; only the user name is refilled, so the mobile
        // number and referral code keep earlier input.
        Submit.Interactable = Agreement.IsOn;
        Loader.SetActive(false);
        // Cleared before adding, because with a second OnSubmit listener from an earlier opening
        // one press would send two requests.
        Agreement.OnValueChanged.RemoveAllListeners();
        Submit.OnClick.RemoveAllListeners();
        Agreement.OnValueChanged.AddListener(on => Submit.Interactable = on);
        Submit.OnClick.AddListener(OnSubmit);
    }

    public void OnSubmit()
    {
        GameSoundManger.Click();
        if (MobileNo.Text.Length == 0 || UserName.Text.Length == 0)
        {
            ApplicationDialogManager.Instance?.ShowToast(MsgRequired);
            return;
        }
        // The toggle is locked too, since its listener sets Submit.Interactable and switching it
        // off and on would reopen Submit during the request.
        Agreement.Interactable = false;
        Submit.Interactable = false;
        Loader.SetActive(true);
        RPCController.Instance?.SetLoginDetail(new Dictionary<string, string?>
        {
            ["UserId"] = Preferences.GetUserId(),
            ["userName"] = UserName.Text,
            ["MobileNo"] = MobileNo.Text,
            ["ReferralCode"] = ReferralCode.Text,
        }, ok =>
        {
            Loader.SetActive(false);
            // After a refusal the form opens again for another try; after success the toggle stays
            // locked until the next InitDialog.
            if (!ok) Agreement.Interactable = true;
            Submit.Interactable = Agreement.IsOn;
            if (!ok) return;
            Dialog.SetActive(false);
            _after?.Invoke();
        });
    }
}
