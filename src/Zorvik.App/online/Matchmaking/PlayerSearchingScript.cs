using System.Collections;
using System.Globalization;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;
using GameInfoDataModel = Zorvik.Models.Events.ModelSocialProfile.GameInfoDataModel;

namespace Zorvik.App.Online;

/// <summary>
/// The player-search panel of an online match: who has joined so far, the search countdown, the master's
/// play button for three- and four-player rooms, and the share button.
/// </summary>
public sealed class PlayerSearchingScript : Component
{
    public const string WaitingName = "Waiting...";
    public const string CaptureFileName = "capture.png";

    public Node OnlinePanel = null!;
    public Node PrivatePanel = null!;
    public Text TxtTimer = null!;
    public Text TxtRoomCode = null!;
    public Text TxtBetAmount = null!;
    public Button BtnPlay = null!;
    public Button BtnShare = null!;
    /// <summary>The private-table row (start, share, leave) of a private table's search; null otherwise.</summary>
    public PrivateTableCreated? PrivateTable;
    /// <summary>The team-up row (share code, leave) of a team-up table's search; null otherwise.</summary>
    public PrivateTableCreated_TeamUp? TeamUp;
    /// <summary>Slot 0 is the local player, 1 to 3 the opponents: the entry node, its picture and its name.</summary>
    public Node[] Entries = new Node[4];
    public Image[] Pictures = new Image[4];
    public Text[] Names = new Text[4];

    private Routine? _countdown;
    private Routine? _share;

    public bool IsCountingDown => _countdown is { IsDone: false };

    public override void OnEnable()
    {
        BtnPlay.OnClick.AddListener(OnClickPlay);
        BtnShare.OnClick.AddListener(OnClickShare);
    }

    public override void OnDisable()
    {
        BtnPlay.OnClick.RemoveListener(OnClickPlay);
        BtnShare.OnClick.RemoveListener(OnClickShare);
    }

    public void InitSearchPanel(GameInfoDataModel data)
    {
        TxtRoomCode.Content = data.RoomName ?? "";
        SetPlayButton(false);
        OnlinePanel.SetActive(!data.IsPrivate);
        PrivatePanel.SetActive(data.IsPrivate);
        StopCountdown();
        if (!data.IsPrivate && Node.ActiveInHierarchy)
            _countdown = StartCoroutine(Timer((int)Math.Clamp(data.TotalSecond, 0, int.MaxValue)));
    }

    /// <summary>The private-table look on or off (the host's start event turns it off).</summary>
    public void PrivateTableStatus(bool isPrivate)
    {
        OnlinePanel.SetActive(!isPrivate);
        PrivatePanel.SetActive(isPrivate);
    }

    public void SetPlayButton(bool shown) => BtnPlay.Node.SetActive(shown);

    public void SetPlayButtonEnable(bool interactable) => BtnPlay.Interactable = interactable;

    /// <summary>Shows the remaining search time as mm:ss once a second, down to 00:00; the server ends the search.</summary>
    public IEnumerator Timer(int seconds)
    {
        var left = seconds;
        while (true)
        {
            TxtTimer.Content = Clock(left);
            if (left <= 0) yield break;
            yield return new WaitForSeconds(1f);
            left--;
        }
    }

    public static string Clock(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public void StopCountdown()
    {
        if (_countdown is { IsDone: false }) StopCoroutine(_countdown);
        _countdown = null;
    }

    private void OnClickPlay()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        SetPlayButtonEnable(false);
        EventController.Instance?.PlayPrivateGame();
        OnClickStartGame();
    }

    /// <summary>The master starts the table with the players in the room now.</summary>
    public void OnClickStartGame()
    {
        var count = EventController.Room?.CurrentRoom?.PlayerCount ?? 0;
        if (count is >= 2 and <= 4)
        {
            Utility.NumberOfPlayersPlaying = count;
            MatchServices.Store.SetString("Players", count.ToString(CultureInfo.InvariantCulture));
        }
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
    }

    private void OnClickShare()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        var props = GameController.instance?.roomProperties;
        Share(ShareText(TxtRoomCode.Content, props?.MaxPlayer ?? 0, props?.GameMode ?? ""));
    }

    /// <summary>Opens the share sheet with a picture of the screen and the text; one share at a time.</summary>
    public void Share(string text)
    {
        if (_share is { IsDone: false }) return;
        _share = StartCoroutine(SocialShare(text));
    }

    public IEnumerator SocialShare(string text)
    {
        yield return WaitForEndOfFrame.Instance;
        var png = Engine.Host.CaptureScreen(jpeg: false);
        if (png is null)
        {
            MatchServices.Toast("This screen cannot be captured here.");
            yield break;
        }
        string path;
        try
        {
            path = Path.Combine(Platform.AppPaths.CacheFolder, CaptureFileName);
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MatchServices.Toast($"Could not save the picture: {e.Message}");
            yield break;
        }
        MatchServices.Share(path, ShareSubject, text);
    }

    public static string ShareSubject => "Let's play " + Constants.BRAND_NAME;

    public static string ShareText(string roomCode, int maxPlayer, string gameMode) =>
        string.Format(CultureInfo.InvariantCulture,
            "I am Playing {0}! This game is awesome! You should try it! Download The App from play store now :\n ", Constants.BRAND_NAME)
        + Constants.STORE_LINK
        + string.Format(CultureInfo.InvariantCulture,
            " \n Start game and go to Private Mode and enter Room code \"{1}\".\nMax Player :{2}\n Game Mode : {3}", Constants.BRAND_NAME, roomCode, maxPlayer, gameMode);
}
