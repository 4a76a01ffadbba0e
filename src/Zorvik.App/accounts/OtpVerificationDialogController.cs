/*
 * Runs the one-time-password dialog for one verification at a time. InitDialog stores the number
 * and two callbacks, shows the dialog, connects the buttons and starts the ResendTimer countdown,
 * whose handle is kept in _timer. Button presses go on to the callbacks, which do the actual
 * checking and resending. The dialog stays open after a submit or resend until CloseDialog stops
 * the countdown and hides it.
 */
using System.Collections;
using System.Globalization;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Ui;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Accounts;

/// <summary>The one-time-password dialog: the number it went to, the entry, submit, and a resend button with a 30-second countdown.</summary>
public sealed class OtpVerificationDialogController : Component
{
    public const int ResendSeconds = 30;
    public const string SentText = "One Time Password has been sent to\n";
    public const string ResendCountdown = "Resend OTP in {0}s";
    public const string ResendReady = "Resend OTP";
    public static readonly Rgba ActiveColor = UiTheme.Secondary;
    public static readonly Rgba InactiveColor = UiTheme.SwitchOff;

    public Node Dialog = null!;
    public Text Message = null!;
    public InputField Otp = null!;
    public Button Submit = null!, Resend = null!, Close = null!;
    public Text ResendText = null!;
    public Image ResendFace = null!;

    public string UserId = "", MobileNo = "";
    private Action? _onResend;
    private Action<string>? _onSubmit;
    private Routine? _timer;

    public bool IsShown => Dialog.ActiveSelf;

    public void InitDialog(SignUpVerificationDataModel data, Action OnResend, Action<string> OnSubmit)
    {
        UserId = data.UserId;
        MobileNo = data.MobileNo;
        _onResend = OnResend;
        _onSubmit = OnSubmit;
        Dialog.SetActive(true);
        Message.Content = SentText + data.MobileNo;
        Otp.Text = "";
        SetResendEnabled(false);
        // A countdown left from an earlier call would write to the same label and enable Resend
        // too early.
        StopCoroutine(_timer);
        _timer = StartCoroutine(ResendTimer(ResendSeconds));
        Submit.OnClick.RemoveAllListeners();
        Resend.OnClick.RemoveAllListeners();
        Close.OnClick.RemoveAllListeners();
        Submit.OnClick.AddListener(OnClickSubmit);
        Resend.OnClick.AddListener(OnClickResend);
        Close.OnClick.AddListener(() => { GameSoundManger.Click(); this.CloseDialog(); });
    }

    public IEnumerator ResendTimer(int time)
    {
        yield return null;
        // Zero is shown as well: a time of 30 gives 31 texts, 30 down to 0, each held for a second
        // before Resend opens.
        for (var left = time; left >= 0; left--)
        {
            ResendText.Content = string.Format(CultureInfo.InvariantCulture, ResendCountdown, left);
            yield return new WaitForSeconds(1f);
        }
        ResendText.Content = ResendReady;
        SetResendEnabled(true);
        _timer = null;
    }

    private void SetResendEnabled(bool on)
    {
        Resend.Interactable = on;
        ResendFace.Color = on ? ActiveColor : InactiveColor;
    }

    private void OnClickSubmit()
    {
        GameSoundManger.Click();
        // Trimming serves only this test; a blank entry is ignored, and the callback gets the text
        // as typed.
        if (Otp.Text.Trim().Length == 0) return;
        _onSubmit?.Invoke(Otp.Text);
    }

    /// <summary>
    /// Does not restart the countdown; that happens only when InitDialog is called again.
    /// </summary>
    private void OnClickResend()
    {
        GameSoundManger.Click();
        _onResend?.Invoke();
    }

    public void CloseDialog()
    {
        // Stopped so that no later tick rewrites the label or enables Resend on a closed dialog.
        StopCoroutine(_timer);
        _timer = null;
        Submit.OnClick.RemoveAllListeners();
        Resend.OnClick.RemoveAllListeners();
        Close.OnClick.RemoveAllListeners();
        Dialog.SetActive(false);
    }
}
