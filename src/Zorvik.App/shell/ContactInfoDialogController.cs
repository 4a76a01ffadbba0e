/*
 * Shows the stored support phone number and e-mail address in a dialog. Create builds the
 * controls, attaches the controller and leaves the dialog hidden. InitDialog then fills in the
 * texts and shows it, and Close hides it again, so one instance can be opened repeatedly.
 */
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Shell;

/// <summary>The support contacts: the stored phone number and e-mail address, and a close button.</summary>
public sealed class ContactInfoDialogController : Component
{
    public const string NotAvailable = "Not available yet";

    public Text PhoneText = null!;
    public Text EmailText = null!;
    public Button CloseButton = null!;

    public static ContactInfoDialogController Create(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "ContactInfoDialog", "Contact Us", 1120, 760, withClose: true);
        UiKit.Label(frame.Body, "PhoneLabel", "Phone", AnchorPreset.Top, 0, 50, 960, 70, UiTheme.FontSmall, UiTheme.InkMuted);
        var phone = UiKit.Label(frame.Body, "Phone", "", AnchorPreset.Top, 0, 130, 960, 90, UiTheme.FontHeading, bold: true);
        UiKit.Divider(frame.Body, "Rule", AnchorPreset.Top, 0, 230, 800);
        UiKit.Label(frame.Body, "EmailLabel", "E-mail", AnchorPreset.Top, 0, 290, 960, 70, UiTheme.FontSmall, UiTheme.InkMuted);
        var email = UiKit.Label(frame.Body, "Email", "", AnchorPreset.Top, 0, 370, 960, 90, UiTheme.FontHeading, bold: true);
        var c = frame.Root.AddComponent<ContactInfoDialogController>(d =>
        {
            // Close is only assumed non-null because the dialog was requested with withClose:
            // true.
            d.PhoneText = phone; d.EmailText = email; d.CloseButton = frame.Close!;
        });
        frame.Root.SetActive(false);
        return c;
    }

    public void InitDialog()
    {
        // The contacts are read at every opening, so a changed value appears without rebuilding
        // the dialog.
        var info = Preferences.GetContactInfo();
        // The length pattern fails for missing info, a null string and an empty string alike, so
        // all three show the fallback.
        PhoneText.Content = info?.phoneNo is { Length: > 0 } p ? p : NotAvailable;
        EmailText.Content = info?.email is { Length: > 0 } e ? e : NotAvailable;
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    /// <summary>
    /// OnEnable reads CloseButton, so Create must have assigned it by then. OnDisable removes the
    /// same method, which keeps the subscription paired across openings.
    /// </summary>
    public override void OnEnable() => CloseButton.OnClick.AddListener(Close);
    public override void OnDisable() => CloseButton.OnClick.RemoveListener(Close);

    private void Close()
    {
        GameSoundManger.Click();
        Node.SetActive(false);
    }
}
