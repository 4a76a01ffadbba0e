/*
 * Init stores a cancel action, shows the dialog and starts the countdown. The cancel button and a
 * countdown that reaches zero both end in Cancel, which hides the dialog and runs the action.
 * SetActive(false) alone stops the countdown without running it.
 */
using System.Collections;
using System.Globalization;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Online;

/// <summary>The waiting dialog: a countdown that runs its cancel action when no time is left.</summary>
public sealed class WaitingDialogController : Component
{
    public Text TxtTimer = null!;
    public Button BtnCancel = null!;

    private Action? _onCancel;
    private Routine? _countdown;

    public void Init(int seconds, Action onCancel)
    {
        _onCancel = onCancel;
        SetActive(true);
        StopCountdown();
        _countdown = StartCoroutine(Countdown(seconds));
    }

    /// <summary>Shows or hides the dialog; hiding it stops its countdown.</summary>
    public void SetActive(bool shown)
    {
        if (!shown) StopCountdown();
        Node.SetActive(shown);
    }

    public override void OnEnable() => BtnCancel.OnClick.AddListener(OnCancelClick);
    public override void OnDisable() => BtnCancel.OnClick.RemoveListener(OnCancelClick);

    private void OnCancelClick()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        Cancel();
    }

    private void Cancel()
    {
        // Cleared before the call, so the action runs at most once per Init, and an action that
        // calls Init again keeps its new callback.
        var cancel = _onCancel;
        _onCancel = null;
        SetActive(false);
        cancel?.Invoke();
    }

    private IEnumerator Countdown(int seconds)
    {
        // A negative time counts as zero and cancels at once; 125 seconds first shows as 02:05.
        var left = Math.Max(0, seconds);
        while (left > 0)
        {
            TxtTimer.Content = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", left / 60, left % 60);
            yield return new WaitForSeconds(1f);
            left--;
        }
        TxtTimer.Content = "00:00";
        // Dropped first, because Cancel hides the dialog and StopCountdown would otherwise stop
        // the routine that is running this code.
        _countdown = null;
        Cancel();
    }

    private void StopCountdown()
    {
        if (_countdown is { IsDone: false }) StopCoroutine(_countdown);
        _countdown = null;
    }
}
