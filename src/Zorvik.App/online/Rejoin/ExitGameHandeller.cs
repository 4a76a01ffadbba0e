using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Online;

/// <summary>
/// The exit popup of the match screen (escape key, the exit button, or <see cref="ExitPopupEnabled"/>): its text
/// says what leaving costs; yes in a running online match only tells the match server, whose answer leaves.
/// </summary>
public sealed class ExitGameHandeller : Component
{
    public const string QuitText = "Are you sure you want to quit the game?";
    public const string ExitText = "Are you sure want to exit the game?";
    public const string ExitLosingBetText = "Are you sure want to exit the game? You will lose your bet amount";
    /// <summary>A team-up leaver forfeits for its team: the partner loses too.</summary>
    public const string ExitTeamUpText = "Are you sure want to exit the game? Your team loses the match and both of you lose your bet amount";

    /// <summary>Set by anything that wants the popup opened on the next frame.</summary>
    public static bool ExitPopupEnabled;

    /// <summary>Which rules page the in-match panels open: 0 Classic, 1 Master, 2 Quick, 3 Team Up.</summary>
    public static int GameModePanelToOpen;

    public Text Message = null!;
    public Button BtnYes = null!;
    public Button BtnNo = null!;

    public bool IsShown => Node.ActiveSelf;

    /// <summary>The popup on a screen's canvas, hidden; the match screen draws it at full size, other screens at 0.7.</summary>
    public static ExitGameHandeller Build(Node canvas, float scale = 1f)
    {
        var frame = UiKit.Dialog(canvas, "ExitPopup", "Exit", 1100, 720);
        frame.Frame.LocalScale = new System.Numerics.Vector3(scale);
        var message = UiKit.Label(frame.Body, "Message", "", AnchorPreset.Top, 0, 90, 960, 220, UiTheme.FontHeading, UiTheme.Ink, wrap: true);
        var yes = UiKit.DangerButton(frame.Body, "BtnYes", "Yes", AnchorPreset.Bottom, -250, -80, 420, 150).Button;
        var no = UiKit.SecondaryButton(frame.Body, "BtnNo", "No", AnchorPreset.Bottom, 250, -80, 420, 150).Button;
        var exit = frame.Root.AddComponent<ExitGameHandeller>(e => { e.Message = message; e.BtnYes = yes; e.BtnNo = no; });
        frame.Root.SetActive(false);
        return exit;
    }

    /// <summary>The text for the screen and match as they stand now.</summary>
    public static string TextFor(string screen, bool resultShown, bool onlineResultShown, bool searching, bool teamUp = false)
    {
        if (screen != Constants.Scene_Game || resultShown) return QuitText;
        if (!GameController.IsOnline || searching) return ExitText;
        return onlineResultShown ? ExitText : teamUp ? ExitTeamUpText : ExitLosingBetText;
    }

    public void ExitGame()
    {
        ExitPopupEnabled = false;
        if (IsShown) return;
        Node.SetActive(true);
    }

    public override void OnEnable()
    {
        var gc = GameController.instance;
        Message.Content = TextFor(Engine.Screens.ActiveScreen,
            gc?.WinLosePopupForOfflineAndComp?.Node.ActiveSelf == true,
            gc?.WinLooseDialog?.Node.ActiveSelf == true,
            gc?.SearchingPlayer?.Node.ActiveSelf == true,
            Constants.GameType == Constants.GAMETYPE_TEAM_UP);
        BtnYes.OnClick.AddListener(ExitYesButton);
        BtnNo.OnClick.AddListener(ExitNoButton);
        Node.SetAsLastSibling();
    }

    public override void OnDisable()
    {
        BtnYes.OnClick.RemoveListener(ExitYesButton);
        BtnNo.OnClick.RemoveListener(ExitNoButton);
    }

    public override void Update()
    {
        if (ExitPopupEnabled) ExitGame();
    }

    public void ExitYesButton()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        Node.SetActive(false);
        if (Engine.Screens.ActiveScreen == Constants.Scene_Game && GameController.IsOnline && EventController.Room is { InRoom: true })
        {
            // The server's LEAVE_PLAYER takes the player out of the room and back to the lobby.
            EventController.Instance?.LeaveRoom(MatchServices.SignedInUserId(), true);
            return;
        }
        var screen = Engine.Screens.ActiveScreen;
        if (screen == Constants.Scene_Lobby)
        {
            // Quit only once the room is left, so the room service knows the seat is free.
            if (RoomSessionManager.Instance is { Client.InRoom: true } session) session.OnLeaveRoom(Engine.RequestQuit);
            else Engine.RequestQuit();
            return;
        }
        if (screen == Constants.Scene_Login)
        {
            Engine.RequestQuit();
            return;
        }
        MatchServices.OpenScreen(Engine, Constants.Scene_Lobby);
    }

    public void ExitNoButton()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        Node.SetActive(false);
    }
}
