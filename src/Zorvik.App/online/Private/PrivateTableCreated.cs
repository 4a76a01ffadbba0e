using System.Collections;
using System.Globalization;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App.Online;

/// <summary>
/// The private-table panel of the match screen, under the player search: the host starts the table (or it
/// starts by itself 1 second after it fills), anyone may share the code or leave. A league table shows a
/// waiting text instead and starts after the league's wait, from the room's master client only.
/// </summary>
public sealed class PrivateTableCreated : Component, IPrivateTablePanel
{
    public const string TEXT_EXIT_HOST = "If you exit, then all the players who are using your code will also exit.";
    public const string TEXT_EXIT_GUEST = "Sure you want to leave the game?";
    public const float AutoStartSeconds = 1f;

    public Button? BtnStart;
    public Button? BtnBack;
    public Button? BtnShare;
    public Text? TxtWaiting;
    /// <summary>Minutes a league table waits for its players; set with the league's table.</summary>
    public static int LeagueWaitMinutes;

    private Routine? _autoStart;
    private Routine? _league;
    private bool _wired;

    private static IMatchEventRoom? Room => EventController.Room;
    private static bool IsMaster => Room?.CurrentRoom is { } r && r.MasterActor == r.LocalActor;

    public override void OnEnable()
    {
        EventController.PrivateTable = this;
        if (!_wired)
        {
            _wired = true;
            BtnStart?.OnClick.AddListener(OnClickStart);
            BtnBack?.OnClick.AddListener(OnClickBackGame);
            BtnShare?.OnClick.AddListener(OnClickShare);
        }
        var league = StartLeagueGame.LeagueGame;
        TxtWaiting?.Node.SetActive(league || !IsMaster);
        if (TxtWaiting is not null)
            TxtWaiting.Content = league ? "The league table starts when its wait is over." : "Waiting for the host to start the table...";
        BtnShare?.Node.SetActive(!league);
        BtnBack?.Node.SetActive(!league);
        BtnStart?.Node.SetActive(false);
        if (league && _league is not { IsDone: false }) _league = StartCoroutine(WaitforPlayertoJoinLeague(LeagueWaitMinutes));
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(EventController.PrivateTable, this)) EventController.PrivateTable = null;
    }

    /// <summary>Every roster of a private table: the start button for the host, and the start by itself once full.</summary>
    public void CheckPlayerForPrivateTable(List<Playerdata> roster)
    {
        if (StartLeagueGame.LeagueGame) return;
        var room = Room?.CurrentRoom;
        var count = room?.PlayerCount ?? roster.Count;
        // The host may start early with two or more; a full table starts by itself.
        BtnStart?.Node.SetActive(IsMaster && count >= 2 && count < Constants.Player_Max);
        TxtWaiting?.Node.SetActive(!IsMaster);
        if (count == Constants.Player_Max && ChallengeModeDialogController.RoomCodeCreated && room is { IsOpen: true } && _autoStart is null)
        {
            CloseRoom();
            _autoStart = StartCoroutine(WaitToStartGame());
        }
    }

    public IEnumerator WaitToStartGame()
    {
        yield return new WaitForSeconds(AutoStartSeconds);
        StartGamePrivateTable_Events();
    }

    /// <summary>Waits the league's minutes; then the room's master client starts the table.</summary>
    public IEnumerator WaitforPlayertoJoinLeague(int minutes)
    {
        yield return new WaitForSeconds(minutes * 60f);
        if (IsMaster) StartGamePrivateTable_Events();
    }

    public void StartGamePrivateTable_Events() => EventController.Instance?.StartPrivateGame();

    private void OnClickStart()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        if (StartLeagueGame.LeagueGame) return;
        StartGamePrivateTable_Events();
        OnClickStartGame();
    }

    /// <summary>The table takes nobody else; the match is played by those in the room now.</summary>
    public void OnClickStartGame()
    {
        CloseRoom();
        BtnStart?.Node.SetActive(false);
        var count = Room?.CurrentRoom?.PlayerCount ?? 0;
        if (count is >= 2 and <= 4)
        {
            Utility.NumberOfPlayersPlaying = count;
            MatchServices.Store.SetString("Players", count.ToString(CultureInfo.InvariantCulture));
        }
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
    }

    private static void CloseRoom()
    {
        if (RoomSessionManager.Instance is { IsDestroyed: false } s && IsMaster) s.Client.OpSetRoomState(false, null);
    }

    public void OnClickBackGame()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        var text = IsMaster ? TEXT_EXIT_HOST : TEXT_EXIT_GUEST;
        ApplicationDialogManager.Instance?.ShowConfirmationDialog("Exit", text, () =>
        {
            MatchServices.Sounds.Play(Engine, "SoundButtonClick");
            GameController.instance?.Lobby();
        }, null);
    }

    private void OnClickShare()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        var props = GameController.instance?.roomProperties;
        var code = ChallengeModeDialogController.RoomCode.Length > 0 ? ChallengeModeDialogController.RoomCode : OnlineGameScreenLayout.PrivateRoomCode();
        // The packaged share picture goes with the invitation, not a picture of the screen.
        if (SettingPopupHandeller.WriteSharePicture() is not { } file)
        {
            MatchServices.Toast("Could not save the picture to share.");
            return;
        }
        MatchServices.Share(file, PlayerSearchingScript.ShareSubject, ShareText(code, props?.MaxPlayer ?? 0, props?.GameMode ?? ""));
    }

    public static string ShareText(string roomCode, int maxPlayer, string gameMode) =>
        string.Format(CultureInfo.InvariantCulture,
            "I want to play {0} with you! Please install from \n{1}\n Start game and go to Private Mode and enter Room code \"{2}\".\nMax Player :{3}\n Game Mode : {4}",
            Constants.BRAND_NAME, WebLink(), roomCode, maxPlayer, gameMode);

    // The web link of the stored contact information; the store link until the backend has sent it.
    private static string WebLink() => Services.Preferences.GetContactInfo()?.web is { Length: > 0 } web ? web : Constants.STORE_LINK;

    /// <summary>The start event of the host: the panel goes and the search shows its online look.</summary>
    public void HidePrivateCodeDialog() => Node.SetActive(false);
}
