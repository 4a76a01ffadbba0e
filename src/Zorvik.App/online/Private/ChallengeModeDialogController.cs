using System.Globalization;
using System.Security.Cryptography;
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Rpc;
using static Zorvik.App.Online.MultiplayerModeDialogController;

namespace Zorvik.App.Online;

/// <summary>
/// The private-table dialog: the create panel (player count, host colour, a stake of the "Private" bet list)
/// makes a table named by a fresh room code; the join panel looks a typed code up in the "private_table" lobby.
/// </summary>
public sealed class ChallengeModeDialogController : Component
{
    public const string TEXT_ENTER_ROOM_CODE = "Please enter room code!";
    public const string TEXT_INVALID_CODE = "Invalid code";
    public const string TEXT_LOADING_GAME = "Loading game";
    public const int RoomCodeLength = 8;

    public static ChallengeModeDialogController? Instance { get; private set; }
    /// <summary>True when the local player created the current private table.</summary>
    public static bool RoomCodeCreated;
    /// <summary>The private table's code, which is also its room's name.</summary>
    public static string RoomCode = "";
    /// <summary>The stake of a table found by code, as decimal text.</summary>
    public static string string_betamount = "";
    public static BetDataModel? betData;
    /// <summary>Set by a friend's challenge button: the table made next is sent to this friend as a challenge.</summary>
    public static string? ChallengedFriendId;

    public List<BetDataModel> BetList = new();
    public int SelectedBetIndex;
    public int player_total_Count = 2;
    public Utility.ColorIndex colorIndex = Utility.ColorIndex.Red;
    public int BetAmount;
    public double WinAmount;

    public Node? CreatePanel;
    public Node? JoinPanel;
    public InputField? InputFieldRoomCode;
    public Toggle? ToggleCreate;
    public Toggle? ToggleJoin;
    public Toggle? toggle2Player;
    public Toggle? toggle3Player;
    public Toggle? toggle4Player;
    public Toggle?[] ColorToggles = new Toggle?[4];
    public Button?[] ModeButtons = new Button?[3];
    public Image?[] ModeFaces = new Image?[3];
    public Text? TxtEntry;
    public Text? TxtWin;
    public Button? BtnMinus;
    public Button? BtnPlus;
    public Button? BtnStart;
    public Button? BtnJoin;
    public Button? BtnClose;
    public Button? BtnHelp;
    /// <summary>Opens the list of players to challenge.</summary>
    public Button? BtnChallenge;

    public LobbyController? Lobby;
    public GameInfoDialog? GameInfo;

    private bool _wired;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A new room code: the player count, then seven digits from 0 to 8.</summary>
    public static string CreateRandomRoomCode(int playerCount, Func<int, int>? next = null)
    {
        next ??= RandomNumberGenerator.GetInt32;
        var code = new char[RoomCodeLength];
        code[0] = (char)('0' + Math.Clamp(playerCount, 2, 4));
        for (var i = 1; i < code.Length; i++) code[i] = (char)('0' + next(9));
        return new string(code);
    }

    /// <summary>True for what a room code can be: eight digits, the first the count 2 to 4, no 9.</summary>
    public static bool IsRoomCode(string? code) =>
        code is { Length: RoomCodeLength } && code[0] is >= '2' and <= '4' && code.All(c => c is >= '0' and <= '8');

    public static List<BetDataModel> PrivateBets(IEnumerable<BetDataModel>? list) =>
        (list ?? []).Where(b => b is not null && b.Type == GameMode.Private).OrderBy(b => b.BetAmt).ToList();

    /// <summary>Opens with two players, red and the create panel, and asks for the bet list.</summary>
    public void InitDialog()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Wire();
        colorIndex = Utility.ColorIndex.Red;
        player_total_Count = 2;
        Utility.NumberOfPlayersPlaying = 2;
        ColorToggles[0]?.SetIsOnWithoutNotify(true);
        toggle2Player?.SetIsOnWithoutNotify(true);
        SetupGameModeButton(0);
        InitPanel(true);
        BetList = new List<BetDataModel>();
        SelectedBetIndex = 0;
        SetInteractable(BtnMinus, false);
        SetInteractable(BtnPlus, false);
        SetInteractable(BtnStart, false);
        ShowTexts(null);
        if (StartLeagueGame.LeagueGame)
        {
            // A league table's terms are the league's: its fee is the one stake on offer.
            OnBetList([LeagueBet()]);
            return;
        }
        ApplicationDialogManager.Instance?.ShowDataLoader();
        if (RPCController.Instance is { } rpc) rpc.GetBetList(OnBetList);
        else ApplicationDialogManager.Instance?.HideDataLoader();
    }

    /// <summary>The league table's terms as a stake level; the server charges and pays by the league entries.</summary>
    public static BetDataModel LeagueBet() =>
        new() { Type = GameMode.Private, BetAmt = StartLeagueGame.Fee, WinAmt = StartLeagueGame.Prize, BetId = "league" };

    /// <summary>The create panel (true) or the join panel; either starts with an empty code field.</summary>
    public void InitPanel(bool create)
    {
        CreatePanel?.SetActive(create);
        JoinPanel?.SetActive(!create);
        (create ? ToggleCreate : ToggleJoin)?.SetIsOnWithoutNotify(true);
        InputFieldRoomCode?.SetTextWithoutNotify("");
    }

    private void OnBetList(List<BetDataModel> list)
    {
        ApplicationDialogManager.Instance?.HideDataLoader();
        if (IsDestroyed || !Node.ActiveInHierarchy) return;
        BetList = StartLeagueGame.LeagueGame ? list : PrivateBets(list);
        if (BetList.Count == 0) return;
        SetBetOption(0);
        SetInteractable(BtnStart, true);
    }

    public void SetBetOption(int index)
    {
        if (index < 0 || index >= BetList.Count) return;
        SelectedBetIndex = index;
        MultiplayerModeDialogController.StepButtons(BtnMinus, BtnPlus, index, BetList.Count);
        var bet = BetList[index];
        BetAmount = bet.BetAmt;
        WinAmount = bet.WinAmt;
        betData = bet;
        Constants.UserBetAmount = bet.BetAmt;
        ShowTexts(bet);
    }

    private void ShowTexts(BetDataModel? bet)
    {
        var c = CultureInfo.InvariantCulture;
        if (TxtEntry is not null) TxtEntry.Content = string.Format(c, "Entry   :   {0}", bet?.BetAmt.ToString(c) ?? "-");
        // A league's prize is the league's, however many play.
        var win = bet is null ? "-" : (StartLeagueGame.LeagueGame ? bet.WinAmt : bet.WinAmt * player_total_Count).ToString(c);
        if (TxtWin is not null) TxtWin.Content = string.Format(c, "Win      :   {0}", win);
    }

    public void PlayerCount(int count)
    {
        player_total_Count = count;
        Utility.NumberOfPlayersPlaying = count;
        ShowTexts(BetList.Count > 0 ? BetList[SelectedBetIndex] : null);
    }

    public void SetupGameModeButton(int chosen) => ChooseMode(ModeFaces, chosen);

    /// <summary>The start button: checks the chips, then makes the table with a new code.</summary>
    public void OnClickedCreateTable()
    {
        if (betData is null || BetList.Count == 0) return;
        if ((Preferences.GetProfile()?.currentGold ?? 0) < BetAmount)
        {
            Lobby?.ResponsePopup?.Node.SetAsLastSibling();
            Lobby?.ShowMessagePopup(Constants.MESSAGE_INSUFFICIENT_BALANCE);
            return;
        }
        Preferences.SetTokenColor((int)colorIndex);
        Utility.NumberOfPlayersPlaying = player_total_Count;
        CreatePrivateTable();
    }

    public void CreatePrivateTable()
    {
        if (RoomSessionManager.Instance is not { IsDestroyed: false } session || betData is not { } bet) return;
        RPCController.Instance?.UpdatePeer(false);
        LocalPlayLinks.ShowLoader(TEXT_LOADING_GAME);
        RoomCodeCreated = true;
        // A league table keeps the code it was given; every other table gets a new one.
        if (!StartLeagueGame.LeagueGame || RoomCode.Length == 0) RoomCode = CreateRandomRoomCode(player_total_Count);
        var count = player_total_Count;
        var amount = BetAmount;
        var code = RoomCode;
        session.ConnectToRoomService(() =>
        {
            Constants.UserBetAmount = amount;
            Constants.Player_Max = Constants.Player_Mode_Number = count;
            string_betamount = amount.ToString(CultureInfo.InvariantCulture);
            session.CreateRoomPrivateTable(Constants.GAMETYPE_PRIVATE_TABLE, code, count, Constants.GameMode,
                string_betamount, bet.Type.ToString(), bet.BetId);
        });
        // The challenge goes once the table exists, so that the friend finds it under its code.
        _pendingChallenge = ChallengedFriendId is { Length: > 0 } friend ? (friend, code, amount) : null;
        ChallengedFriendId = null;
        Close();
    }

    private static (string Friend, string Code, int Amount)? _pendingChallenge;

    /// <summary>The host is at the table: the friend it challenges is sent its code and stake.</summary>
    public static void SendPendingChallenge(string roomName)
    {
        if (_pendingChallenge is not { } challenge || challenge.Code != roomName) return;
        _pendingChallenge = null;
        RPCController.Instance?.GetChallenegeFriend(new Dictionary<string, string?>
        {
            ["TableCode"] = challenge.Code, ["BetAmt"] = challenge.Amount.ToString(CultureInfo.InvariantCulture),
            ["UserId"] = Preferences.GetUserId(), ["FromUserId"] = challenge.Friend,
        }, _ => { });
    }

    /// <summary>Looks a table's code up in the private tables' lobby; the lobby takes the room list from there.</summary>
    public static void LookUp(string code, LobbyController? lobby)
    {
        RoomCodeCreated = false;
        RoomCode = code;
        if (!IsRoomCode(code))
        {
            lobby?.ShowMessagePopup(TEXT_INVALID_CODE);
            return;
        }
        if (RoomSessionManager.Instance is not { IsDestroyed: false } session) return;
        if (lobby is not null) lobby.Recieved = false;
        session.ConnectToRoomService(() => session.Client.OpJoinLobby(Constants.GAMETYPE_PRIVATE_TABLE));
    }

    /// <summary>The join button: a well-formed code is looked up in the private tables' lobby.</summary>
    public void JoinPrivateTable()
    {
        var code = (InputFieldRoomCode?.Text ?? "").Trim();
        if (code.Length == 0)
        {
            LocalPlayLinks.Toast(TEXT_ENTER_ROOM_CODE);
            return;
        }
        Preferences.SetTokenColor((int)colorIndex);
        LookUp(code, Lobby);
    }

    /// <summary>Takes the terms of the table found by code and asks whether to join it.</summary>
    public void Join(Models.Room.RoomProperties properties, Action onYes)
    {
        var stake = int.TryParse(properties.BetAmount, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : 0;
        string_betamount = properties.BetAmount ?? "0";
        Constants.GameMode = properties.GameMode ?? Constants.GameMode_Classic;
        Constants.UserBetAmount = stake;
        Constants.Player_Max = Constants.Player_Mode_Number = properties.MaxPlayer;
        Utility.NumberOfPlayersPlaying = properties.MaxPlayer;
        Close();
        GameInfo?.Init(properties, onYes, () => { });
    }

    public void Close()
    {
        Unwire();
        Node.SetActive(false);
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        On(BtnMinus, () => SetBetOption(SelectedBetIndex - 1));
        On(BtnPlus, () => SetBetOption(SelectedBetIndex + 1));
        On(BtnStart, OnClickedCreateTable);
        On(BtnJoin, JoinPrivateTable);
        On(BtnClose, Close);
        On(BtnHelp, () => Lobby?.GameModeHelp?.InitDialog());
        On(BtnChallenge, () => { Close(); Lobby?.ChallengeGame?.InitDialog(); });
        OnToggle(ToggleCreate, () => InitPanel(true));
        OnToggle(ToggleJoin, () => InitPanel(false));
        WireChoices([toggle2Player, toggle3Player, toggle4Player], PlayerCount, ColorToggles, c => colorIndex = c, ModeButtons, SetupGameModeButton);
    }

    private void Unwire()
    {
        if (!_wired) return;
        _wired = false;
        foreach (var b in (Button?[])[BtnMinus, BtnPlus, BtnStart, BtnJoin, BtnClose, BtnHelp, BtnChallenge, .. ModeButtons])
            b?.OnClick.RemoveAllListeners();
        foreach (var t in (Toggle?[])[ToggleCreate, ToggleJoin, toggle2Player, toggle3Player, toggle4Player, .. ColorToggles])
            t?.OnValueChanged.RemoveAllListeners();
    }

}
