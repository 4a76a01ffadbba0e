using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvik.App.Online;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Wallet;

/// <summary>
/// The desktop's stand-in for a video ad: a short clip drawn in the app (four pins racing round a die) with a
/// countdown. The backend issues a view token as it starts; the close button appears only at the end, and
/// closing then claims the bonus with that token. Skipping before the end claims nothing.
/// </summary>
public sealed class VideoBonusPanel : Component
{
    public const string TextStarting = "Starting the video…";
    public const string TextCountdown = "Bonus in {0} s";
    public const string TextDone = "Thanks for watching! Close to collect {0} chips.";
    public const string TextSkipped = "The video was skipped, so there is no bonus this time.";

    public Node Panel = null!;
    public Text Countdown = null!;
    public Image Progress = null!;
    public Button BtnClose = null!, BtnSkip = null!;
    /// <summary>The clip's moving parts: four pins and the die.</summary>
    public Node[] Pins = [];
    public Node Die = null!;

    public bool IsPlaying { get; private set; }
    public bool IsFinished { get; private set; }
    public double Elapsed { get; private set; }
    public double Length { get; private set; }
    public string ViewToken { get; private set; } = "";

    private string _bonus = "";
    private Routine? _clip;

    /// <summary>Raised with the new balance after the bonus was granted.</summary>
    public event Action<long>? Collected;

    public override void Awake()
    {
        BtnClose.OnClick.AddListener(OnClickClose);
        BtnSkip.OnClick.AddListener(Skip);
        RPCController.OnCallRefused += OnRefused;
    }

    public override void OnDestroy() => RPCController.OnCallRefused -= OnRefused;

    public void Play()
    {
        Panel.SetActive(true);
        Panel.SetAsLastSibling();
        IsPlaying = false;
        IsFinished = false;
        Elapsed = 0;
        ViewToken = "";
        Progress.FillAmount = 0;
        Countdown.Content = TextStarting;
        BtnClose.Node.SetActive(false);
        BtnSkip.Node.SetActive(true);
        RPCController.Instance?.StartVideoView(OnViewStarted);
    }

    private void OnViewStarted(VideoViewData view)
    {
        if (!Panel.ActiveSelf) return;
        ViewToken = view.ViewToken;
        Length = Math.Max(1, view.Seconds);
        _bonus = view.BonusGold;
        if (_clip is not null) StopCoroutine(_clip);
        _clip = StartCoroutine(Clip());
    }

    private IEnumerator Clip()
    {
        IsPlaying = true;
        while (true)
        {
            Elapsed = Math.Min(Elapsed, Length);
            Draw(Elapsed);
            Countdown.Content = string.Format(CultureInfo.InvariantCulture, TextCountdown, (int)Math.Ceiling(Length - Elapsed));
            if (Elapsed >= Length) break;
            yield return null;
            Elapsed += Engine.Clock.DeltaTime;
        }
        Elapsed = Length;
        Draw(Length);
        IsPlaying = false;
        IsFinished = true;
        Countdown.Content = string.Format(CultureInfo.InvariantCulture, TextDone, _bonus);
        BtnSkip.Node.SetActive(false);
        BtnClose.Node.SetActive(true);
    }

    /// <summary>One frame of the clip at time <paramref name="t"/>: the pins run round the die, which turns.</summary>
    private void Draw(double t)
    {
        Progress.FillAmount = (float)Math.Clamp(t / Math.Max(1, Length), 0, 1);
        for (var i = 0; i < Pins.Length; i++)
        {
            var angle = t * 1.6 + i * Math.PI / 2;
            var radius = 230 + 30 * Math.Sin(t * 3 + i);
            Pins[i].AnchoredPosition = new Vector2((float)(Math.Cos(angle) * radius), (float)(Math.Sin(angle) * radius * 0.55));
        }
        Die.LocalEulerAngles = new Vector3(0, 0, (float)(t * 90 % 360));
    }

    public void OnClickClose()
    {
        WalletLinks.Click();
        Hide();
        if (!IsFinished || ViewToken.Length == 0) return;
        WalletLinks.ShowLoader();
        RPCController.Instance?.GetRedeemVideoBonus(new Dictionary<string, string?> { ["userId"] = Preferences.GetUserId(), ["ViewToken"] = ViewToken }, data =>
        {
            WalletLinks.HideLoader();
            if (long.TryParse(data.totalGold, NumberStyles.None, CultureInfo.InvariantCulture, out var gold))
            {
                Preferences.UpdateUserGold(gold);
                Collected?.Invoke(gold);
            }
            WalletLinks.RefreshPlayerData();
        });
        ViewToken = "";
    }

    /// <summary>Leaves before the end: nothing is claimed.</summary>
    public void Skip()
    {
        WalletLinks.Click();
        Hide();
        ViewToken = "";
        WalletLinks.Toast(TextSkipped);
    }

    private void Hide()
    {
        if (_clip is not null) StopCoroutine(_clip);
        _clip = null;
        IsPlaying = false;
        Panel.SetActive(false);
    }

    private void OnRefused(string call, string message)
    {
        if (call is "redeemvideobonus") WalletLinks.HideLoader();
        else if (call is "videoviewstart" && Panel.ActiveSelf)
        {
            Hide();
            WalletLinks.Toast(message);
        }
    }
}
