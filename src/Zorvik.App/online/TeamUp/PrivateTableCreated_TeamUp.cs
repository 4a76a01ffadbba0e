using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Online;

/// <summary>The team-up panel of the match screen: the pair's share code, the start once both pairs are in, and leave.</summary>
public sealed class PrivateTableCreated_TeamUp : Component
{
    /// <summary>The search panel whose code row shows the pair's share code.</summary>
    public PlayerSearchingScript? Search;
    public Button? BtnStart;
    public Button? BtnBack;

    private bool _wired;

    public override void OnEnable()
    {
        if (_wired) return;
        _wired = true;
        BtnStart?.OnClick.AddListener(OnClickStartGame);
        BtnBack?.OnClick.AddListener(OnClickBackGame);
    }

    public override void Update()
    {
        // The search shows the share code, not a countdown: the table waits for the other pair.
        if (Search is { } search && (search.OnlinePanel.ActiveSelf || search.TxtRoomCode.Content != PopupVariationTeamUp.RoomCode))
        {
            search.PrivateTableStatus(true);
            search.TxtRoomCode.Content = PopupVariationTeamUp.RoomCode;
        }
        // Both pairs are in: the master's start takes the place of leave.
        var room = EventController.Room?.CurrentRoom;
        var full = room is not null && room.PlayerCount == 4 && room.MasterActor == room.LocalActor;
        if (BtnStart is not null && BtnStart.Node.ActiveSelf != full) BtnStart.Node.SetActive(full);
        if (BtnBack is not null && BtnBack.Node.ActiveSelf == full) BtnBack.Node.SetActive(!full);
    }

    public void OnClickStartGame()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        Utility.NumberOfPlayersPlaying = 4;
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
        Constants.IsTeamUpEnabled = true;
        if (RoomSessionManager.Instance is { IsDestroyed: false } s) s.Client.OpSetRoomState(false, null);
        GameController.instance?.TeampUpTableStatus(false);
    }

    public void OnClickBackGame()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        GameController.instance?.TeampUpTableStatus(false);
        GameController.instance?.Lobby();
    }
}
