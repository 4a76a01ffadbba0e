/*
 * Plays private tables, league tables and challenges from the lobby's dialogs to the chips paid
 * out. Each test starts its own loopback server and one whole client app, while OnlineBot players
 * take the other seats as guest, host or friend. The usual path is a tap, a wait for the server's
 * answer, the match screen, and then ticks until the win event. Balances are read before the stake
 * is charged and compared with the server's afterwards, so the order of these reads matters. Room
 * codes and the league flag are held in statics, which the tests read and sometimes set.
 */
using Zorvik.App;
using Zorvik.App.Online;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using Zorvik.Models.Protocol;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.EndToEnd.Tests;

/// <summary>Private tables by code, from the lobby's dialog to the ledger.</summary>
[Collection("EndToEnd")]
public sealed class PrivateTableTests
{
    [Fact]
    public async Task A_three_seat_table_made_in_the_dialog_is_joined_by_code_played_out_and_paid_from_the_ledger()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 11);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("meera");

        c.Tap(lobby.BtnPrivateTable!.Node);
        var dialog = lobby.ChallengeModeDialog!;
        c.AwaitDelivery(() => dialog.Node.ActiveSelf && dialog.BtnStart!.Interactable, "the private bets");
        // The same server also has bets of other game modes; none of them may show up in this
        // dialog.
        Assert.All(dialog.BetList, b => Assert.Equal(Zorvik.Models.Rpc.GameMode.Private, b.Type));
        c.Tap(dialog.toggle3Player!.Node);
        // WinAmt is a share per seat, so the prize shown grows with the seats: a WinAmt of 45
        // gives 135 at three seats.
        Assert.Equal("Win      :   " + dialog.BetList[0].WinAmt * 3, dialog.TxtWin!.Content);
        var stake = dialog.BetList[0].BetAmt;

        c.Tap(dialog.BtnStart!.Node);
        var search = c.AwaitPlayerSearch();
        var code = ChallengeModeDialogController.RoomCode;
        // The code's first digit is the seat count, here 3; the two-seat tables below use codes
        // that begin with 2.
        Assert.True(ChallengeModeDialogController.IsRoomCode(code) && code[0] == '3', code);
        Assert.Equal(code, c.Session!.Client.CurrentRoom!.Name);
        Assert.Equal(code, search.TxtRoomCode.Content);
        Assert.True(search.PrivatePanel.ActiveSelf);
        var panel = search.PrivateTable!;
        Assert.True(panel.Node.ActiveInHierarchy);
        Assert.True(panel.BtnShare!.Node.ActiveSelf && panel.BtnBack!.Node.ActiveSelf);

        var first = new OnlineBot(server.Rooms, "botravi", "secret-bot-1", players: 3) { Table = new(code, Create: false) };
        var second = new OnlineBot(server.Rooms, "botasha", "secret-bot-2", players: 3) { Table = new(code, Create: false) };
        // The guests come one at a time: the host's start button is checked with two of three
        // seated, and a third player would fill the table, which then starts by itself.
        c.Bots.Add(first);
        first.Start();
        c.AwaitBots(() => first.State == OnlineBot.Phase.Playing, "the first guest at the table");
        c.RunUntil(() => panel.BtnStart!.Node.ActiveSelf, 200, "the host's start button with two at the table");
        c.Bots.Add(second);
        second.Start();
        c.AwaitBots(() => second.State == OnlineBot.Phase.Playing, "the second guest at the table");
        // Read with the table full but the match not yet running. The payout check subtracts the
        // stake from these numbers, so a balance read after the charge would count it twice.
        var before = new Dictionary<string, long>();
        foreach (var id in new[] { c.UserId, first.UserId, second.UserId }) before[id] = await server.ChipsAsync(id);

        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 400, "the full table starts");
        Assert.False(c.Session.Client.CurrentRoom!.IsOpen);
        // The bound only keeps a stuck match from looping forever; the assert after the loop tells
        // a finished match from one that ran out of ticks.
        for (var i = 0; i < 400_000 && !c.Got(LudoEvent.NEW_GAME_WIN); i++)
        {
            OnlineMatchTests.PlayLocalSeat(c);
            c.Tick();
        }
        Assert.True(c.Got(LudoEvent.NEW_GAME_WIN));
        c.AwaitBots(() => first.Done && second.Done, "the guests see the end");
        Assert.True(WireJson.TryDeserialize<List<WinnerModel>>(c.Events.Last(e => e.Code == (byte)LudoEvent.NEW_GAME_WIN).Content, out var results));

        // Three stakes of the lowest private bet; first and second are paid from its prize, the third nothing.
        var bet = (await server.BetsAsync()).First(b => b.Type == Zorvik.Models.Rpc.GameMode.Private && b.BetAmt == stake);
        var pot = (long)(bet.WinAmt * 3);
        // Second place gets its stake back and first the rest of the pot. With a stake of 50 and a
        // WinAmt of 45 the pot is 135, so the first is paid 85 and ends 35 up, the second ends
        // even and the third is 50 down.
        var paid = new Dictionary<int, long> { [1] = pot - stake, [2] = stake, [3] = 0 };
        foreach (var w in results!)
            Assert.Equal(before[w.UserId!] - stake + paid[w.Rank], await server.ChipsAsync(w.UserId!));
        // The lookup in paid throws for a rank outside 1 to 3, so three different ranks can only
        // be 1, 2 and 3, with no tie.
        Assert.Equal(3, results!.Select(w => w.Rank).Distinct().Count());
        Assert.Empty(c.Errors);
    }

    [Fact]
    public async Task A_league_table_charges_its_entrants_fee_starts_after_its_wait_from_the_master_and_pays_its_prize()
    {
        const string code = "21234567";
        await using var server = await LoopbackServer.StartAsync(seed: 14);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("leela");
        // HoldSearch keeps the guest signed in but away from the table. Its user id is needed for
        // the league entry, and the player is to reach the table first.
        var guest = new OnlineBot(server.Rooms, "botkiran", "secret-bot-7", players: 2) { HoldSearch = true, Table = new(code, Create: true) };
        c.Bots.Add(guest);
        guest.Start();
        c.AwaitBots(() => guest.ReadyToSearch, "the guest signed in");
        // Both players are entered under the same code and terms; the fee of 60 and prize of 700
        // reappear in the lobby's texts and in the payout below.
        foreach (var user in new[] { c.UserId, guest.UserId })
        {
            var entered = await server.AdminAsync(HttpMethod.Post, "admin/leagueentries",
                new { UserId = user, RoomName = code, GoldPrize = 700, WaitMinute = 1, EntryFee = 60 });
            Assert.Equal(200, entered.Status);
        }

        c.Tap(lobby.BtnWhatsAppLeague!.Node);
        var leagues = lobby.LeagueDialog!;
        var table = leagues.Tables[0];
        c.AwaitDelivery(() => table.Node.ActiveSelf, "the player's league table");
        Assert.Equal("Table 21234567\nEntry 60  ·  Prize 700\nOpen for 1 min", table.TxtInfo!.Content);
        c.Tap(table.StartBtnLeague!.Node);
        var dialog = lobby.ChallengeModeDialog!;
        c.AwaitDelivery(() => dialog.Node.ActiveSelf && dialog.BtnStart!.Interactable, "the league's terms");
        Assert.Equal(("Entry   :   60", "Win      :   700"), (dialog.TxtEntry!.Content, dialog.TxtWin!.Content));
        // Read before the start button is tapped, so that the entry fee is still in both balances.
        var before = new Dictionary<string, long> { [c.UserId] = await server.ChipsAsync(c.UserId), [guest.UserId] = await server.ChipsAsync(guest.UserId) };

        c.Tap(dialog.BtnStart!.Node);
        var search = c.AwaitPlayerSearch();
        Assert.Equal(code, c.Session!.Client.CurrentRoom!.Name);
        // Unlike an ordinary private table, a league table offers its host no start button, as it
        // has to sit out its wait.
        Assert.False(search.PrivateTable!.BtnStart!.Node.ActiveSelf);
        guest.HoldSearch = false;
        c.AwaitBots(() => guest.State == OnlineBot.Phase.Playing, "the guest at the league table");
        // Full, yet it waits for its minute; then the host's app, the room's master, starts it.
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 3400, "the league table starts after its wait");
        // A WaitMinute of 1 is 60 seconds on the client's clock: the start may be neither early
        // nor more than a second late.
        Assert.InRange(c.Time, 60.0, 61.0);
        for (var i = 0; i < 400_000 && !c.Got(LudoEvent.NEW_GAME_WIN); i++)
        {
            OnlineMatchTests.PlayLocalSeat(c);
            c.Tick();
        }
        Assert.True(WireJson.TryDeserialize<List<WinnerModel>>(c.Events.Last(e => e.Code == (byte)LudoEvent.NEW_GAME_WIN).Content, out var results));
        c.AwaitBots(() => guest.Done, "the guest sees the end");
        // The winner ends 640 up (700 less the fee of 60), the other 60 down.
        foreach (var w in results!)
            Assert.Equal(before[w.UserId!] - 60 + (w.Rank == 1 ? 700 : 0), await server.ChipsAsync(w.UserId!));
        // The prize of 700 is more than the two fees of 60 bring in, so the players' balances
        // alone do not add up to zero; the ledger as a whole is checked instead.
        await server.AssertLedgerConservedAsync();
        Assert.Empty(c.Errors);
        // The flag is static and would otherwise still mark later matches in this process as
        // league games.
        StartLeagueGame.LeagueGame = false;
    }

    [Fact]
    public async Task Codes_are_checked_before_joining_and_a_found_table_shows_its_terms_then_seats_the_player()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 12);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("farhan");
        // The host takes one of two seats, so the player's arrival is what fills the table.
        var host = new OnlineBot(server.Rooms, "bothost", "secret-bot-4", players: 2) { Table = new("21234567", Create: true) };
        c.Bots.Add(host);
        host.Start();
        c.AwaitBots(() => host.State == OnlineBot.Phase.Playing, "the bot's table");
        var before = await server.ChipsAsync(c.UserId);

        c.Tap(lobby.BtnPrivateTable!.Node);
        var dialog = lobby.ChallengeModeDialog!;
        c.AwaitDelivery(() => dialog.BtnStart!.Interactable, "the dialog");
        c.Tap(dialog.ToggleJoin!.Node);
        Assert.True(dialog.JoinPanel!.ActiveSelf && !dialog.CreatePanel!.ActiveSelf);

        // The field is still empty, which is answered with a toast; the wrong codes below open a
        // popup instead.
        c.Tap(dialog.BtnJoin!.Node);
        Assert.Contains("toast: " + ChallengeModeDialogController.TEXT_ENTER_ROOM_CODE, c.Shown);

        // Wrong length, letters, a 9, a well-formed code no table has: each is "Invalid code" and joins nothing.
        foreach (var wrong in new[] { "2123", "2123456", "2a234567", "21234569", "51234567", "21111111" })
        {
            // Three of the codes are near misses, one character away from the host's 21234567:
            // 2a234567, 21234569 and 51234567.
            dialog.InputFieldRoomCode!.Text = wrong;
            c.Tap(dialog.BtnJoin!.Node);
            c.AwaitDelivery(() => lobby.ResponsePopup!.IsShown, "the refusal of " + wrong);
            Assert.Equal(ChallengeModeDialogController.TEXT_INVALID_CODE, lobby.ResponsePopup!.Message.Content);
            // Closes the popup, so that the next round's wait is met by a new refusal and not by
            // this one.
            c.Tap(lobby.ResponsePopup.OkButton.Node);
            Assert.False(c.Session!.InRoom);
        }

        dialog.InputFieldRoomCode!.Text = "21234567";
        c.Tap(dialog.BtnJoin!.Node);
        var info = dialog.GameInfo!;
        c.AwaitDelivery(() => info.Node.ActiveSelf, "the table's terms");
        Assert.Equal("Do you want to join game?\n\nRoom Name : 21234567\nGame Mode : Classic\nMax Player : 2\nBet Amount : 50", info.TxtInfo!.Content);
        // Looking a table up costs nothing; the stake of 50 is gone only once the match runs, as
        // checked further down.
        Assert.Equal(before, await server.ChipsAsync(c.UserId));

        c.Tap(info.BtnYes!.Node);
        // The table is full with this player: the match screen opens and the match starts at once.
        c.AwaitDelivery(() => c.Engine.Screens.ActiveScreen == Constants.Scene_Game && !c.Engine.Screens.IsLoading, "the match screen");
        Assert.Equal("21234567", c.Session!.Client.CurrentRoom!.Name);
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 400, "the full table starts");
        Assert.Equal(before - 50, await server.ChipsAsync(c.UserId));

        // The guest's app never starts the table: it sent no start of its own.
        Assert.DoesNotContain(c.Events, e => e.Code == (byte)LudoEvent.START_PRIVATE_GAME);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public async Task A_table_that_filled_after_the_lookup_refuses_with_the_service_message_and_the_lobby_opens_again()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 13);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("tara");
        // Host and guest take both seats of this table. The guest starts only after the host is
        // playing, because with Create false it needs a table that already exists.
        var host = new OnlineBot(server.Rooms, "bothost2", "secret-bot-5", players: 2) { Table = new("27654321", Create: true) };
        var guest = new OnlineBot(server.Rooms, "botguest2", "secret-bot-6", players: 2) { Table = new("27654321", Create: false) };
        c.Bots.Add(host);
        c.Bots.Add(guest);
        host.Start();
        c.AwaitBots(() => host.State == OnlineBot.Phase.Playing, "the bot's table");
        guest.Start();
        c.AwaitBots(() => guest.State == OnlineBot.Phase.Playing, "the table full");
        var before = await server.ChipsAsync(c.UserId);

        // The player had found the table and said yes just as its last seat went.
        lobby.OnPrivateTableBtnClicked();
        // Sets the code and joins directly, past the dialog's lookup, so that the join itself
        // meets the full table.
        ChallengeModeDialogController.RoomCode = "27654321";
        ChallengeModeDialogController.RoomCodeCreated = false;
        c.Session!.JoinRoomPrivateTable("27654321");
        c.AwaitDelivery(() => lobby.ResponsePopup!.IsShown, "the refusal");
        // Only the opening of the message is compared; the rest of the wording is left to the
        // service.
        Assert.StartsWith("Game ", lobby.ResponsePopup!.Message.Content, StringComparison.Ordinal);
        // The lobby is loaded afresh, so a new controller takes over as Instance and the lobby
        // variable above refers to the old one.
        c.RunUntil(() => LobbyController.Instance != lobby && !c.Engine.Screens.IsLoading, 200, "the lobby again");
        Assert.False(c.Session.InRoom);
        Assert.Equal(before, await server.ChipsAsync(c.UserId));
        Assert.Empty(c.Errors);
    }
}

/// <summary>A challenge: the challenger's table, the invitation to the friend's app, the friend's yes, the match.</summary>
[Collection("EndToEnd")]
public sealed class ChallengeTests
{
    [Fact]
    public async Task A_challenge_reaches_the_friends_lobby_and_its_yes_seats_the_friend_at_the_challengers_table()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 14);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("rohan");
        var host = new OnlineBot(server.Rooms, "botchallenger", "secret-bot-10", players: 2) { Table = new("24680246", Create: true) };
        c.Bots.Add(host);
        host.Start();
        c.AwaitBots(() => host.State == OnlineBot.Phase.Playing, "the challenger's table");
        var before = await server.ChipsAsync(c.UserId);

        // The bot has no dialog to tap, so it sends the request itself. UserId is the challenger
        // and FromUserId the friend who is invited, the reverse of what the second name suggests.
        host.Client.OpWebRpc("challangefriend", WireJson.Serialize(new Zorvik.Models.Rpc.RpcRequestModel
        {
            Method = "challangefriend",
            Data = System.Text.Json.JsonSerializer.SerializeToElement(new Dictionary<string, string>
            {
                ["TableCode"] = "24680246", ["BetAmt"] = "50", ["UserId"] = host.UserId, ["FromUserId"] = c.UserId,
            }, WireJson.Options),
        }));
        var dialogs = c.Dialogs;
        c.AwaitDelivery(() => dialogs.ConfirmationShown is not null, "the invitation");
        Assert.Contains("botchallenger challenges you", dialogs.ConfirmationShown);
        Assert.Contains("24680246", dialogs.ConfirmationShown);

        // This yes does not seat the player yet: it leads to the same terms panel as a typed code,
        // and only the yes there joins the table.
        c.Tap(dialogs.ConfirmationYes.Node);
        var info = lobby.ChallengeModeDialog!.GameInfo!;
        c.AwaitDelivery(() => info.Node.ActiveSelf, "the table's terms");
        Assert.Contains("Room Name : 24680246", info.TxtInfo!.Content);
        c.Tap(info.BtnYes!.Node);
        c.AwaitDelivery(() => c.Engine.Screens.ActiveScreen == Constants.Scene_Game && !c.Engine.Screens.IsLoading, "the match screen");
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 400, "the challenge starts");
        for (var i = 0; i < 400_000 && !c.Got(LudoEvent.NEW_GAME_WIN); i++)
        {
            OnlineMatchTests.PlayLocalSeat(c);
            c.Tick();
        }
        Assert.True(WireJson.TryDeserialize<List<WinnerModel>>(c.Events.Last(e => e.Code == (byte)LudoEvent.NEW_GAME_WIN).Content, out var results));
        var mine = results!.Single(w => w.UserId == c.UserId);
        // Two stakes of 50 at the private level: the winner takes its prize, the other nothing.
        var bet = (await server.BetsAsync()).First(b => b.Type == Zorvik.Models.Rpc.GameMode.Private && b.BetAmt == 50);
        // With a WinAmt of 45 the prize is 90, so the player ends either 40 up or 50 down.
        Assert.Equal(before - 50 + (mine.Rank == 1 ? (long)(bet.WinAmt * 2) : 0), await server.ChipsAsync(c.UserId));
        Assert.Empty(c.Errors);
    }

    [Fact]
    public async Task The_stake_dialog_of_a_challenge_opens_a_two_seat_table_and_the_friend_is_sent_its_code()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 15);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("sanya");
        // The friend is signed in and hears its data messages; it sits at no table.
        var friend = new OnlineBot(server.Rooms, "botfriend", "secret-bot-11", players: 2) { Table = new("20000000", Create: false) };
        // The listener is attached before the friend starts, so no message can come in unheard.
        var heard = new List<string>();
        friend.Client.DataMessage += heard.Add;
        c.Bots.Add(friend);
        friend.Start();
        c.AwaitBots(() => friend.Done, "the friend signed in");

        var fee = lobby.ChallengeGame!.FeeDialog!;
        // Opens the dialog for the friend directly, without going through a list of friends.
        fee.InitDialog(new Zorvik.Models.Rpc.ChallengePlayerDataModel { Name = "botfriend", UserId = friend.UserId });
        c.AwaitDelivery(() => fee.BtnSend!.Interactable, "the private stakes");
        Assert.Equal("botfriend", fee.TxtName!.Content);
        // The dialog opens on the lowest stake, which is why minus is disabled; 90 is the prize
        // for two seats at 45 each.
        Assert.Equal("Entry     :    50", fee.TxtEntry!.Content);
        Assert.Equal("Win       :    90", fee.TxtWin!.Content);
        Assert.False(fee.BtnMinus!.Interactable);
        c.Tap(fee.BtnPlus!.Node);
        Assert.Equal("Entry     :    100", fee.TxtEntry.Content);

        c.Tap(fee.BtnSend!.Node);
        c.AwaitDelivery(() => c.Engine.Screens.ActiveScreen == Constants.Scene_Game && !c.Engine.Screens.IsLoading, "the challenger's table");
        var code = ChallengeModeDialogController.RoomCode;
        Assert.Equal(code, c.Session!.Client.CurrentRoom!.Name);
        // One seat for the challenger and one for the friend.
        Assert.Equal(2, c.Session.Client.CurrentRoom.MaxPlayers);
        c.AwaitBots(() => heard.Count > 0, "the invitation");
        Assert.Contains(code, heard[0]);
        // 100 is the stake chosen with plus, so the invitation carries the choice and not the 50
        // the dialog opened with.
        Assert.Contains("\"BetAmt\":100", heard[0]);
        Assert.Empty(c.Errors);
    }
}
