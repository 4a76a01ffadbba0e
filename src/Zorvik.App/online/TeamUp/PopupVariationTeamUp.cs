/*
 * Collects a stake and mode or a share code, asks the backend for a team-up room and then hands
 * the join to RoomSessionManager. Create and Join take separate paths, OnClickCreate to
 * Team_Up_Room and OnClickJoin to Join_Room, which meet in EnterTable. The static fields carry
 * code, room name and stake past the closing of the dialog: the lobby reads the code, and the
 * stake as a fallback, once the room is joined. InitDialog wires the buttons and Close unwires
 * them, so each opening has to go through InitDialog.
 */
using System.Globalization;
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Rpc;
using static Zorvik.App.Online.MultiplayerModeDialogController;

namespace Zorvik.App.Online;

/// <summary>
/// The team-up dialog: a stake in steps of 100 and a mode; Create asks the backend for a share code and a
/// table, Join takes the partner's share code. Two pairs meet at one table of four, partners opposite.
/// </summary>
public sealed class PopupVariationTeamUp : Component
{
    public const string TEXT_ENTER_CODE = "Enter Code";

    public static PopupVariationTeamUp? Instance { get; private set; }
    /// <summary>
    /// The stake as text, as it goes into the room's terms. It can differ from BetAmount, because
    /// the server's bet level or the partner's table decides it.
    /// </summary>
    public static string string_betamount = "";
    public static bool RoomCodeCreated;
    /// <summary>The share code of the local player's pair.</summary>
    public static string RoomCode = "";
    /// <summary>The team-up room both pairs join.</summary>
    public static string RoomName = "";

    public Text? TextGoldAmount;
    public Button? AddGoldAmount;
    public Button? MinusGoldAmount;
    /// <summary>
    /// The position in this array is the mode index given to SelectMode.
    /// </summary>
    public Button?[] ModeButtons = new Button?[3];
    public Button? BtnCreate;
    public Button? BtnJoin;
    public Button? BtnClose;
    public InputField? InputFieldRoomCode;
    /// <summary>True while the dialog is creating a table (not joining a partner's).</summary>
    public bool Creat;
    public int BetAmount { get; private set; } = Constants.MinimumBetAmount;

    public LobbyController? Lobby;

    /// <summary>
    /// Keeps a second InitDialog on an open dialog from adding each listener twice.
    /// </summary>
    private bool _wired;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void InitDialog()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Wire();
        Creat = false;
        InputFieldRoomCode?.SetTextWithoutNotify("");
        SetStake(Constants.MinimumBetAmount);
        SelectMode(0);
    }

    /// <summary>
    /// A missing profile counts as a balance of 0.
    /// </summary>
    private static long Balance() => Preferences.GetProfile()?.currentGold ?? 0;

    /// <summary>Plus: 100 more when the chips cover it; minus: 100 less, not below 50.</summary>
    public void Raise() => SetStake(Constants.RaiseBet(BetAmount, Balance()));

    public void Lower() => SetStake(Constants.LowerBet(BetAmount));

    private void SetStake(int stake)
    {
        BetAmount = stake;
        // The stake is mirrored in the shared constants at once, so every change has to go through
        // here to keep field, constant and label equal.
        Constants.UserBetAmount = stake;
        if (TextGoldAmount is not null) TextGoldAmount.Content = stake.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A missing button gives a null image in its place, so the positions still match the index.
    /// </summary>
    public void SelectMode(int index) => ChooseMode([.. ModeButtons.Select(b => b?.TargetGraphic as Image)], index);

    /// <summary>Create: the stake plays at its bet level, a share code is made, and the pair's table is joined.</summary>
    public void OnClickCreate()
    {
        if (Balance() < BetAmount)
        {
            Lobby?.ShowMessagePopup(Constants.MESSAGE_INSUFFICIENT_BALANCE);
            return;
        }
        if (RPCController.Instance is not { } rpc) return;
        LocalPlayLinks.ShowLoader(ChallengeModeDialogController.TEXT_LOADING_GAME);
        RoomCodeCreated = true;
        Creat = true;
        // Captured because the list arrives later, and the stake may have been changed by then.
        var shown = BetAmount;
        rpc.GetBetList((List<BetDataModel> list) =>
        {
            // The server pays only the levels of its list: the table plays at the highest one not above the stake.
            if (FourPlayerTable.Level(MultiplayerModeDialogController.OnlineBets(list), shown) is not { } level)
            {
                Lobby?.ShowMessagePopup(FourPlayerTable.TEXT_NO_TABLES);
                return;
            }
            // The player is told when the table plays at another stake. With 300 chosen and levels
            // of 250 and 500, the level is 250, the toast names 250 and the request carries "250".
            if (level.BetAmt != shown) LocalPlayLinks.Toast(string.Format(CultureInfo.InvariantCulture, FourPlayerTable.TEXT_STAKE_USED, level.BetAmt));
            string_betamount = level.BetAmt.ToString(CultureInfo.InvariantCulture);
            Constants.UserBetAmount = level.BetAmt;
            rpc.TeamUpRoom(new Dictionary<string, string?>
            {
                ["lobby"] = Constants.GAMETYPE_TEAM_UP, ["gameVariation"] = Constants.GameMode, ["bet"] = string_betamount,
                ["playerAction"] = "play", ["userId"] = Preferences.GetUserId(),
            }, Team_Up_Room);
        });
    }

    public void Team_Up_Room(TeamUpData answer)
    {
        // Code and room name must be stored before the table is entered: EnterTable reads the
        // name, and the lobby finds the partner by the code.
        KeepCode(answer.ShareCode);
        RoomName = answer.RoomName;
        CreateTeamUpTable();
    }

    public void CreateTeamUpTable()
    {
        Creat = true;
        EnterTable("0");
    }

    /// <summary>Join: the partner's share code; the table's stake and mode come with the answer.</summary>
    public void OnClickJoin()
    {
        // Spaces around the typed code are dropped, so a code of only spaces counts as empty and
        // brings up the prompt.
        var code = (InputFieldRoomCode?.Text ?? "").Trim();
        RoomCodeCreated = false;
        Creat = false;
        if (code.Length == 0)
        {
            Lobby?.ShowMessagePopup(TEXT_ENTER_CODE);
            return;
        }
        if (RPCController.Instance is not { } rpc) return;
        LocalPlayLinks.ShowLoader(ChallengeModeDialogController.TEXT_LOADING_GAME);
        // Holds the typed code while the request runs; Join_Room replaces it with the code from
        // the answer.
        RoomCode = code;
        rpc.TeamUpRoom(new Dictionary<string, string?>
        {
            ["bet"] = BetAmount.ToString(CultureInfo.InvariantCulture), ["playerAction"] = "join", ["shareCode"] = code, ["userId"] = Preferences.GetUserId(),
        }, Join_Room);
    }

    public void Join_Room(TeamUpData answer)
    {
        KeepCode(answer.ShareCode);
        RoomName = answer.RoomName;
        // The table's own mode and stake replace the dialog's choice, and they must be set before
        // EnterTable passes them to the room.
        Constants.GameMode = answer.GameVariation;
        string_betamount = answer.Bet;
        JoinTeamUpTable();
    }

    public void JoinTeamUpTable()
    {
        // NumberStyles.None accepts digits only: "250" gives 250, while an empty text, "-5" or
        // "250.0" gives 0. The text itself still goes to the room unchanged.
        Constants.UserBetAmount = int.TryParse(string_betamount, NumberStyles.None, CultureInfo.InvariantCulture, out var bet) ? bet : 0;
        EnterTable("1");
    }

    private static void KeepCode(string code)
    {
        RoomCode = code;
        // The code is also written to the stored profile when there is one; the static field is
        // set in either case.
        if (Preferences.GetProfile() is { } profile)
        {
            profile.RoomCode = code;
            Preferences.SetUserProfile(profile);
        }
    }

    private void EnterTable(string creator)
    {
        // Without a live session nothing is changed and the dialog stays open.
        if (RoomSessionManager.Instance is not { IsDestroyed: false } session) return;
        Utility.NumberOfPlayersPlaying = 4;
        Constants.Player_Max = Constants.Player_Mode_Number = 4;
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
        Constants.GameType = Constants.GAMETYPE_TEAM_UP;
        // Must be set before the join, because the lobby publishes it as soon as the room is
        // entered.
        session.creator = creator;
        Close();
        session.JoinOrCreateRoomTeamUp(Constants.GAMETYPE_TEAM_UP, RoomName, 4, Constants.GameMode, string_betamount);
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
        On(AddGoldAmount, Raise);
        On(MinusGoldAmount, Lower);
        On(BtnCreate, OnClickCreate);
        On(BtnJoin, OnClickJoin);
        On(BtnClose, Close);
        for (var i = 0; i < ModeButtons.Length; i++)
        {
            // The lambda needs its own copy: all lambdas share the loop variable, which equals the
            // array length after the loop.
            var mode = i;
            On(ModeButtons[i], () => SelectMode(mode));
        }
    }

    private void Unwire()
    {
        if (!_wired) return;
        _wired = false;
        // Removes every listener of these buttons, including any added elsewhere; the next
        // InitDialog puts back only those of Wire.
        foreach (var b in (Button?[])[AddGoldAmount, MinusGoldAmount, BtnCreate, BtnJoin, BtnClose, .. ModeButtons]) b?.OnClick.RemoveAllListeners();
    }

}
