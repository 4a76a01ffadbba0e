/*
 * Runs the splash screen from its first status text to the start-up checks or the offline panel.
 * Start launches the Begin coroutine, which waits for the embedded server, stores its address in
 * Constants.BASE_URL and only then calls RunChecks. Failures reach ShowUnreachable from Begin,
 * from RunChecks or through the RestClient.Unreachable event, and the panel's buttons lead to
 * Retry or PlayOffline.
 */
using System.Collections;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;

namespace Zorvik.App.Shell;

/// <summary>
/// The splash's work: the version text and the start defaults, then (after a second, and once the embedded server
/// is up) the start-up checks. When the server cannot be reached at all it says so and offers Retry or Play offline.
/// </summary>
public sealed class SplashController : Component
{
    public const float WaitSeconds = 1f;
    public const string StartingServerText = "Starting the game server";
    public const string CheckingText = "Checking for updates";
    public const string UnreachableMessage = "The game server cannot be reached.\nCheck your connection and try again, or play on this computer.";
    public const string ServerFailedMessage = "The game server could not be started.\nYou can still play on this computer.";

    public Text? VersionText;
    public Text? StatusText;
    public Node? Status;
    public Node? UnreachablePanel;
    public Text? UnreachableText;
    public Button? RetryButton;
    public Button? PlayOfflineButton;

    public override void Start()
    {
        if (VersionText is not null) VersionText.Content = "Version " + AppInfo.Version;
        Preferences.WriteStartDefaults();
        if (GameApp.Current is { StoreWasReset: true }) ApplicationDialogManager.Instance?.ShowToast(AppServices.StoreResetMessage, true);
        StartCoroutine(Begin());
    }

    public override void OnEnable()
    {
        // Each subscription is undone in OnDisable. Without that pairing, enabling the component
        // again would run the handlers twice, and the event would keep a disabled splash
        // reachable.
        RestClient.Unreachable += OnUnreachable;
        RetryButton?.OnClick.AddListener(Retry);
        PlayOfflineButton?.OnClick.AddListener(PlayOffline);
    }

    public override void OnDisable()
    {
        RestClient.Unreachable -= OnUnreachable;
        RetryButton?.OnClick.RemoveListener(Retry);
        PlayOfflineButton?.OnClick.RemoveListener(PlayOffline);
    }

    private IEnumerator Begin()
    {
        var server = GameApp.Current?.EmbeddedServer;
        if (server is not null && !server.IsCompleted) SetStatus(StartingServerText);
        yield return new WaitForSeconds(WaitSeconds);
        if (server is not null)
        {
            // The one-second wait has already passed, so a server that is ready by then adds no
            // delay. A completed server without an address counts as failed.
            yield return new WaitUntil(() => server.IsCompleted);
            if (server.BaseAddress is null)
            {
                Log.Error("embedded server did not start: " + server.Failure);
                // Retry only repeats the checks and does not start the server again, so it is not
                // offered here.
                ShowUnreachable(ServerFailedMessage, canRetry: false);
                yield break;
            }
            Constants.BASE_URL = server.BaseAddress.AbsoluteUri;
        }
        RunChecks();
    }

    private void RunChecks()
    {
        SetStatus(CheckingText);
        // Without an address a retry would end up here again, so only offline play is offered.
        if (string.IsNullOrEmpty(Constants.BASE_URL))
        {
            ShowUnreachable(UnreachableMessage, canRetry: false);
            return;
        }
        ServiceMonitor.Instance?.RunStartupChecks();
    }

    private void SetStatus(string text)
    {
        if (StatusText is not null) StatusText.Content = text;
        Status?.SetActive(true);
    }

    private void OnUnreachable(string error)
    {
        // The event can fire while another screen is active, and the panel belongs to the splash
        // alone.
        if (Engine.Screens.ActiveScreen != Constants.Scene_Splash) return;
        ShowUnreachable(UnreachableMessage, canRetry: true);
    }

    private void ShowUnreachable(string message, bool canRetry)
    {
        Status?.SetActive(false);
        if (UnreachableText is not null) UnreachableText.Content = message;
        RetryButton?.Node.SetActive(canRetry);
        // With Retry hidden the offline button moves to X = 0; with both shown it sits at 265. Its
        // Y is kept.
        if (PlayOfflineButton is not null)
            PlayOfflineButton.Node.AnchoredPosition = new System.Numerics.Vector2(canRetry ? 265 : 0, PlayOfflineButton.Node.AnchoredPosition.Y);
        UnreachablePanel?.SetActive(true);
    }

    /// <summary>Shows the can't-reach-the-server panel with both choices.</summary>
    public void ShowUnreachablePanel() => ShowUnreachable(UnreachableMessage, canRetry: true);

    /// <summary>
    /// A missing panel fails the pattern and counts as not shown.
    /// </summary>
    public bool IsUnreachableShown => UnreachablePanel is { ActiveSelf: true };

    private void Retry()
    {
        GameSoundManger.Click();
        UnreachablePanel?.SetActive(false);
        RunChecks();
    }

    private void PlayOffline()
    {
        GameSoundManger.Click();
        // The flag is set before the lobby starts loading, so the lobby can already see it.
        Constants.Offline = true;
        UnreachablePanel?.SetActive(false);
        if (Engine.Screens.IsRegistered(Constants.Scene_Lobby)) Engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
    }
}
