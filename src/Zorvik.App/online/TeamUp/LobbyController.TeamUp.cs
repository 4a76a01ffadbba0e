using Zorvik.App.LocalPlay;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.Models.Json;
using Zorvik.Models.Room;

namespace Zorvik.App.Shell.Lobby;

// The lobby's part of team-up tables: the dialog, and the team the local player takes once in the room.
public sealed partial class LobbyController
{
    public const string KEY_BET_AMOUNT = "bet_amount";
    public const string KEY_ROOM_NAME = "room_name";
    public const string KEY_TEAM_NAME = "team_name";
    public const string KEY_TEAM_CREATOR = "team_creator";

    public PopupVariationTeamUp? TeamUpDialog;

    /// <summary>The lobby's team-up control.</summary>
    public void OnClickTeamUp()
    {
        GameMode(Constants.GameMode_Classic);
        AnyModeSelected = true;
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
        Constants.GameType = Constants.GAMETYPE_TEAM_UP;
        Constants.IsTeamUpEnabled = false;
        StartLeagueGame.LeagueGame = false;
        LocalPlayLinks.HideLoader();
        TeamUpDialog?.InitDialog();
    }

    /// <summary>One other member of the room, in the room's order: its share code and team.</summary>
    public readonly record struct Member(string Code, string Team);

    /// <summary>
    /// The team of the local player, from its share code and the other members (A, B, C in the room's order):
    /// partners share a code and so a team, a pair with a new code takes the team that is still free.
    /// </summary>
    public static string TeamChoice(string mine, IReadOnlyList<Member> others, string roomTeam)
    {
        static string T(int n) => "Team_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        switch (others.Count + 1)
        {
            case 1: return T(1);
            case 2: return others[0].Code == mine ? others[0].Team : T(2);
            case 3:
            {
                var (a, b) = (others[0], others[1]);
                if (a.Code == mine) return b.Code != a.Code ? a.Team : T(3);
                if (b.Code == mine) return b.Team;
                return b.Code == a.Code ? T(2) : T(3);
            }
            case 4:
            {
                var (a, b, c) = (others[0], others[1], others[2]);
                if (a.Code == mine) return b.Code == c.Code && b.Code != a.Code ? a.Team : T(4);
                if (b.Code == mine && b.Code != a.Code && b.Code != c.Code) return b.Team;
                if (c.Code == mine && c.Code != a.Code && c.Code != b.Code) return c.Team;
                return T(4);
            }
            default: return roomTeam;
        }
    }

    /// <summary>In the team-up room: the team, the local player's team-up properties, then the match screen.</summary>
    private void JoinedTeamUpRoom()
    {
        if (Session is not { } session || session.Client.CurrentRoom is not { } room) return;
        var others = room.Players.Values.Where(p => !p.IsLocal).OrderBy(p => p.ActorNumber)
            .Select(p => new Member(p.CustomProperties.GetValueOrDefault(KEY_ROOM_NAME) ?? "", p.CustomProperties.GetValueOrDefault(KEY_TEAM_NAME) ?? ""))
            .ToList();
        var roomTeam = room.CustomProperties.GetValueOrDefault(KEY_TEAM_NAME) ?? "";
        var team = TeamChoice(PopupVariationTeamUp.RoomCode, others, roomTeam);
        var bet = room.CustomProperties.TryGetValue(RoomNames.RoomPropertiesKey, out var raw) && WireJson.TryDeserialize<RoomProperties>(raw, out var p) && p is not null
            ? p.BetAmount ?? "" : PopupVariationTeamUp.string_betamount;
        session.Client.OpSetPlayerProperties(new Dictionary<string, string?>
        {
            [KEY_BET_AMOUNT] = bet, [KEY_ROOM_NAME] = PopupVariationTeamUp.RoomCode, [KEY_TEAM_NAME] = team, [KEY_TEAM_CREATOR] = session.creator,
        });
        Constants.IsTeamUpEnabled = true;
        if (Engine.Screens.ActiveScreen != Constants.Scene_Login) Engine.Screens.LoadScreenAsync(Constants.Scene_Game);
        else session.OnLeaveRoom(null);
    }
}
