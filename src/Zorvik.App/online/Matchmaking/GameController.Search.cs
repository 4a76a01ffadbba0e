using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.Models.Json;
using Zorvik.Models.Match;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;
using Zorvik.Models.Room;
using WaitTimerDataModel = Zorvik.Models.Events.ModelSocialProfile.WaitTimerDataModel;

namespace Zorvik.App;

// The player search of an online match: the slots of those who joined, until the server starts the match.
public sealed partial class GameController
{
    public List<SearchingInfo> searchingInfos = SearchingInfo.EmptySlots();
    public RoomProperties? roomProperties;
    public PlayerSearchingScript? SearchingPlayer;
    public WaitingDialogController? WaitingDialog;

    /// <summary>True while the search panel drives the slots (from the screen's creation until the match starts).</summary>
    public bool IsSearching => IsCanShowSearching;

    /// <summary>The search part of the roster: the panel, its entries and one slot per player.</summary>
    public void ShowRosterInSearch(List<Playerdata> roster)
    {
        if (!IsSearching || SearchingPlayer is null) return;
        SearchingPlayerAnimationSetup();
        foreach (var entry in roster)
        {
            if (entry.UserId is { Length: > 0 } id && id == MatchServices.SignedInUserId())
            {
                ShowSlot(0, entry.ProfilePic ?? "", entry.UserName ?? "");
                continue;
            }
            var slot = searchingInfos.Find(s => s.IsActive && s.Position == entry.position)
                ?? searchingInfos.Find(s => !s.IsActive);
            if (slot is null) continue;
            slot.IsActive = true;
            slot.Position = entry.position;
            OnSearchingPlayerJoin(slot.Index, entry.ProfilePic ?? "", entry.UserName ?? "");
        }
    }

    public void SearchingPlayerAnimationSetup()
    {
        var raw = "";
        EventController.Room?.CurrentRoom?.CustomProperties.TryGetValue(RoomNames.RoomPropertiesKey, out raw);
        roomProperties = WireJson.TryDeserialize<RoomProperties>(raw, out var p) ? p : roomProperties;
        var panel = SearchingPlayer!;
        panel.TxtBetAmount.Content = "Bet Amount :" + (roomProperties?.BetAmount ?? "");
        panel.Node.SetActive(true);
        if (Constants.GameType is Constants.GAMETYPE_MULTIPLAYER or Constants.GAMETYPE_PRIVATE_TABLE)
        {
            panel.Entries[2].SetActive(Constants.Player_Mode_Number >= 3);
            panel.Entries[3].SetActive(Constants.Player_Mode_Number >= 4);
        }
    }

    public void OnSearchingPlayerJoin(int slot, string picture, string name)
    {
        ShowSlot(slot, picture, name);
        UpdatePlayButton();
    }

    public void OnSearchingPlayerLeft(int position)
    {
        var slot = searchingInfos.Find(s => s.IsActive && s.Position == position);
        if (slot is not null && SearchingPlayer is { } panel)
        {
            slot.IsActive = false;
            slot.Position = 0;
            panel.Names[slot.Index].Content = PlayerSearchingScript.WaitingName;
            panel.Pictures[slot.Index].Node.SetActive(false);
        }
        UpdatePlayButton();
    }

    private void ShowSlot(int slot, string picture, string name)
    {
        if (SearchingPlayer is not { } panel || slot is < 0 or > 3) return;
        panel.Names[slot].Content = name;
        panel.Pictures[slot].Node.SetActive(true);
        Shell.PlayerPicture.Show(panel.Pictures[slot], picture);
    }

    /// <summary>An address is downloaded (and cached); any other reference names a picture the app has.</summary>
    public static void ShowPicture(Platform.Ui.Image image, string picture)
    {
        if (picture.Length == 0) return;
        if (picture.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || picture.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            Shell.ApplicationManager.Instance?.GetImageFromURL(picture, image);
        else image.Picture = picture;
    }

    /// <summary>The play button: the master of a room for three or four, usable once an opponent is in.</summary>
    private void UpdatePlayButton()
    {
        // A private table starts from its own panel; a team-up table when both pairs are in.
        if (SearchingPlayer is not { } panel
            || Constants.GameType is Constants.GAMETYPE_PRIVATE_TABLE or Constants.GAMETYPE_TEAM_UP) return;
        var room = EventController.Room?.CurrentRoom;
        var isMaster = room is not null && room.MasterActor == room.LocalActor;
        if (isMaster && Utility.NumberOfPlayersPlaying > 2) panel.SetPlayButton(true);
        panel.SetPlayButtonEnable(searchingInfos.Exists(s => s.IsActive));
    }

    public void SetWaitTimer(WaitTimerDataModel data)
    {
        WaitingDialog?.Init(data.TotalSeconds, () =>
        {
            EventController.Instance?.LeaveRoom(MatchServices.SignedInUserId(), true);
            var room = EventController.Room;
            if (room is null) { MatchServices.OpenScreen(Engine, Constants.Scene_Lobby); return; }
            room.OnLeaveRoom(() => MatchServices.OpenScreen(Engine, Constants.Scene_Lobby));
        });
    }

    /// <summary>The search is over: the slots start empty again and the waiting dialog goes.</summary>
    public void EndSearch()
    {
        IsCanShowSearching = false;
        searchingInfos = SearchingInfo.EmptySlots();
        WaitingDialog?.SetActive(false);
    }
}
