using System.Collections;
using System.Globalization;
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Online;

/// <summary>
/// The start button of one league table the player is entered in: open for the league's wait minutes, it opens
/// the private-table dialog on the table's code; the table starts once the wait is over, from its master.
/// </summary>
public sealed class StartLeagueGame : Component
{
    /// <summary>The current private table is a league table.</summary>
    public static bool LeagueGame;

    public int BetAmount;
    public string TableCode = "";
    public long WinGoldAmt;
    public bool once;
    public Button? StartBtnLeague;
    public short WaitMinutes;
    public Text? TxtInfo;
    public LobbyController? Lobby;

    private Routine? _closing;

    public void Init(LeaguePlayersListData entry, LobbyController? lobby)
    {
        TableCode = entry.roomName;
        WinGoldAmt = long.TryParse(entry.goldPrize, NumberStyles.None, CultureInfo.InvariantCulture, out var prize) ? prize : 0;
        BetAmount = int.TryParse(entry.entryFee, NumberStyles.None, CultureInfo.InvariantCulture, out var fee) ? fee : 0;
        WaitMinutes = entry.waitMinute;
        Lobby = lobby;
        once = false;
        if (TxtInfo is not null) TxtInfo.Content = Terms(TableCode, BetAmount, WinGoldAmt, WaitMinutes);
        StartBtnLeague?.OnClick.RemoveAllListeners();
        StartBtnLeague?.OnClick.AddListener(() => { LocalPlayLinks.PlayButtonClick(); CreateORJoinTableChallenege(); });
        if (Node.ActiveInHierarchy) Restart();
    }

    public override void OnEnable() => Restart();

    private void Restart()
    {
        if (_closing is { IsDone: false }) StopCoroutine(_closing);
        StartBtnLeague?.Node.SetActive(true);
        _closing = StartCoroutine(CloseAfterWait());
    }

    // The table takes players for the league's wait minutes; then its start button goes.
    private IEnumerator CloseAfterWait()
    {
        yield return new WaitForSeconds(0.1f);
        yield return new WaitForSeconds(WaitMinutes * 60f);
        StartBtnLeague?.Node.SetActive(false);
    }

    /// <summary>The current league table's entry fee and prize (meaningful while <see cref="LeagueGame"/> is set).</summary>
    public static int Fee;
    public static long Prize;

    public static string Terms(string code, int fee, long prize, int waitMinutes) => string.Format(CultureInfo.InvariantCulture,
        "Table {0}\n{1}  ·  Prize {2}\nOpen for {3} min", code, fee > 0 ? "Entry " + fee.ToString(CultureInfo.InvariantCulture) : "Free entry", prize, waitMinutes);

    public void CreateORJoinTableChallenege()
    {
        if (TableCode.Length == 0 || once) return;
        once = true;
        LocalPlayLinks.ShowLoader("");
        ChallengeModeDialogController.RoomCode = TableCode;
        ChallengeModeDialogController.RoomCodeCreated = true;
        LeagueGame = true;
        Fee = BetAmount;
        Prize = WinGoldAmt;
        PrivateTableCreated.LeagueWaitMinutes = WaitMinutes;
        Lobby?.OnPrivateTableBtnClicked();
    }
}
