using System.Globalization;
using Zorvik.App.LocalPlay;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Online;

/// <summary>
/// The lobby's four-player table online. Its popup has recorded a stake and a mode; the server pays and charges
/// only the levels of its bet list, so the table plays at the highest level not above the stake shown (the
/// lowest level when the stake is below them all) and says so when that differs. Then a random four-seat table
/// of that level is joined, or opened when there is none, as from the stake dialog.
/// </summary>
public static class FourPlayerTable
{
    public const int Seats = 4;
    public const string TEXT_NO_TABLES = "No tables are open right now. Please try again later.";
    public const string TEXT_STAKE_USED = "Table stake: {0} chips";

    /// <summary>What the lobby's four-player control runs once its popup has accepted the stake.</summary>
    public static void Join(LobbyController lobby)
    {
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
        Constants.GameType = Constants.GAMETYPE_MULTIPLAYER;
        Constants.IsTeamUpEnabled = false;
        Constants.SetSeatCount(Seats);
        var shown = Constants.UserBetAmount;
        if (RPCController.Instance is not { } rpc)
        {
            lobby.ShowMessagePopup(TEXT_NO_TABLES);
            return;
        }
        rpc.GetBetList((List<BetDataModel> list) =>
        {
            if (lobby.IsDestroyed) return;
            if (Level(MultiplayerModeDialogController.OnlineBets(list), shown) is not { } bet)
            {
                lobby.ShowMessagePopup(TEXT_NO_TABLES);
                return;
            }
            if (MultiplayerModeDialogController.JoinRandomTable(bet, Seats, lobby) && bet.BetAmt != shown)
                LocalPlayLinks.Toast(string.Format(CultureInfo.InvariantCulture, TEXT_STAKE_USED, bet.BetAmt));
        });
    }

    /// <summary>The bet level a stake plays at; <paramref name="levels"/> ordered by amount, lowest first.</summary>
    public static BetDataModel? Level(IReadOnlyList<BetDataModel> levels, int stake)
    {
        if (levels.Count == 0) return null;
        var chosen = levels[0];
        foreach (var level in levels)
            if (level.BetAmt <= stake) chosen = level;
        return chosen;
    }
}
