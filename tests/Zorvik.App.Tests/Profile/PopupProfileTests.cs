/*
 * Drives the profile panel by pressing its buttons and checks what it shows, what it queues and
 * what it stores. A typical test calls `Press`, which clicks and runs frames until a condition
 * holds, reads the queued call with `Sent`, hands an answer to the controller with `Reply`, and
 * then looks at the panel and the stored profile. The controller, the preferences and the panel
 * are reached through static members, so the constructor sets them up afresh for each test and
 * `Dispose` empties the queue again.
 */
using System.Text.Json;
using Zorvik.App.Online;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Profile;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Lobby;
using Zorvik.App.Tests.Platform.Web;
using Zorvik.Models.Profile;

namespace Zorvik.App.Tests.Profile;

/// <summary>
/// The lobby's profile panel without a server: its calls are read from the remote-call queue and answered by
/// hand; the connection check fetches a page on loopback (or one that does not answer, for a slow connection).
/// </summary>
[Collection(MatchSettingsCollection.Name)]
public sealed class PopupProfileTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the page is already listening when
    /// its address is stored there.
    /// </summary>
    private readonly LoopbackHttpServer _page = new((c, _) => LoopbackHttpServer.Reply(c, 200, "ok"));
    private readonly LobbyFixture _f;

    public PopupProfileTests()
    {
        // Registration comes before the fixture builds the lobby, and the check address after it,
        // because the store belongs to the fixture.
        Zorvik.App.Profile.PopupProfileLobby.RegisterFeatures();
        _f = new LobbyFixture(Profile());
        _f.Store.SetString(Constants.KEY_INTERNET_CHECK_PAGE, _page.Url("ping"));
        // Drops the calls queued while the lobby started, so that `Sent` finds only what the test
        // itself causes.
        RPCController.Instance!.RpcRequestsList.Clear();
        _f.H.Step();
    }

    public void Dispose()
    {
        RPCController.Instance?.RpcRequestsList.Clear();
        _f.Dispose();
        _page.Dispose();
    }

    /// <summary>
    /// The expected texts in the tests come from these values: 1250 gold is the withdrawal limit,
    /// and country "1" is the row marked as current. Each call builds a new object, so a test may
    /// change its own copy.
    /// </summary>
    public static UserProfile Profile() => new()
    {
        userId = "u-17", userName = "meera_92", Nickname = "Meera", level = "7", totalEarning = 12000, currentGold = 1250, playerId = "48213",
        league = "Gold", gamesWon = "31", gamePlayed = "58", WinRate = "53%", player2Win = "20", player4Win = "9", PrivateTableWin = "2",
        countryId = "1", countryName = "India", countryFlag = "in.png", photo = "avatar_3", ReferralCode = "MEERA7",
    };

    private PopupProfile Panel => PopupProfile.Instance ?? throw new InvalidOperationException("no profile panel");

    /// <summary>
    /// Wraps the data in the envelope the controller reads. Property names go out exactly as
    /// written in the anonymous objects, so their casing is part of the test.
    /// </summary>
    private static string Answer(string method, bool status, string message, object data) =>
        JsonSerializer.Serialize(new { Status = status, Message = message, Method = method, ActionCode = 0, Data = data });

    /// <summary>
    /// The answer is handled within this call; the tests check its effects right after it without
    /// running a frame.
    /// </summary>
    private static void Reply(string method, object data, bool status = true, string message = "") =>
        RPCController.Instance!.WebRpcResponse(Answer(method, status, message, data));

    /// <summary>
    /// Gives the oldest queued call of that name. Null means none is queued, while an empty
    /// dictionary means a call without object data. Values are read as strings, so a call that sent
    /// a number would throw here.
    /// </summary>
    private static Dictionary<string, string?>? Sent(string method)
    {
        var request = RPCController.Instance!.RpcRequestsList.FirstOrDefault(r => r.Method == method);
        if (request is null) return null;
        return request.Data is { ValueKind: JsonValueKind.Object } d ? d.Deserialize<Dictionary<string, string?>>() : new();
    }

    /// <summary>Presses a button and lets the connection check come back.</summary>
    private void Press(Button button, Func<bool>? until = null)
    {
        // The loader has no server answer to close it, so it is hidden before the click.
        ApplicationDialogManager.Instance?.HideLoader();
        button.OnClick.Invoke();
        // Without a condition no frame runs, which suits only buttons that act within the click
        // itself.
        if (until is not null) _f.H.StepUntil(until);
    }

    /// <summary>
    /// A hidden popup reads as null even though it still holds its last text, so a test can wait
    /// for a new message by waiting for non-null.
    /// </summary>
    private string? LobbyMessage => _f.Lobby.ResponsePopup is { Node.ActiveSelf: true } popup ? popup.Message.Content : null;

    [Fact]
    public void The_panel_shows_every_field_of_the_stored_profile_and_follows_a_refresh()
    {
        var p = Panel;
        _f.Lobby.OpenFeature(Zorvik.App.Shell.Lobby.LobbyFeature.Profile);
        Assert.True(p.IsShown);
        (string Shown, string Expected)[] fields =
        [
            (p.TxtName.Content, "Meera"), (p.TxtUserId.Content, "u-17"), (p.TxtLevel.Content, "7"), (p.TxtTotalEarning.Content, "12000"),
            (p.TxtCurrentGold.Content, "1250"), (p.TxtPurchaseGold.Content, "1250"), (p.TxtPlayerId.Content, "ID:48213"),
            (p.TxtLeague.Content, "Gold"), (p.TxtGamesWon.Content, "31 of 58"), (p.TxtWinRate.Content, "53%"), (p.TxtPlayer2Win.Content, "20"),
            (p.TxtPlayer4Win.Content, "9"), (p.TxtCountry.Content, "India"), (p.TxtPrivateTableWin.Content, "2"),
            (p.PopupPicture.Picture ?? "", "AvtarImages/avatar_3"), (p.Header!.Picture!.Picture ?? "", "AvtarImages/avatar_3"), (p.Header.CoinText!.Content, "1250"),
        ];
        foreach (var (shown, expected) in fields) Assert.Equal(expected, shown);

        // The lobby's "getuserdata" refresh lands: the shown panel follows the stored profile.
        Assert.True(Preferences.SetUpdateUserProfile(new UpdatePlayerProfile
        {
            CurrentGold = "990", TotalEarning = "12500", Nickname = "Meera R", UserName = "meera_92", PlayerId = "48213", GamesWon = "32", GamePlayed = 59,
        }));
        // Checked without reopening the panel or running a frame, so the update itself must have
        // redrawn the texts.
        Assert.Equal("990", p.TxtCurrentGold.Content);
        Assert.Equal("32 of 59", p.TxtGamesWon.Content);
        Assert.Equal("Meera R", p.TxtName.Content);
        Assert.Equal("Meera R", p.Header.NameText!.Content);

        // While it is shown a new nickname and a withdrawal's balance reach the name texts and the header's coins.
        Reply("updatenickname", new { UserId = "u-17", Nickname = "Mira" });
        Assert.Equal("Mira", p.TxtName.Content);
        Assert.Equal("Mira", p.Header.NameText.Content);
        Reply("withdrawalrequest", new { UserId = "u-17", CurrentGold = 700, WinningBal = 0, BonusBal = 0, DepositBal = 700, Gold = 700 });
        Assert.Equal("700", p.Header.CoinText.Content);
        // Closed, it no longer listens to name changes.
        p.BtnClose.OnClick.Invoke();
        Assert.False(p.IsShown);
        // The stored name may still change; what counts is that the closed panel keeps its old
        // text.
        Reply("updatenickname", new { UserId = "u-17", Nickname = "Ignored" });
        Assert.Equal("Mira", p.TxtName.Content);
        _f.AssertNoErrors();
    }

    [Fact]
    public void Without_a_network_or_with_a_slow_one_the_lobby_says_so_and_nothing_is_sent()
    {
        var p = Panel;
        // The network test is a replaceable delegate, so being offline is played without touching
        // the machine's connection.
        p.HasNetwork = () => false;
        _f.Lobby.OpenFeature(Zorvik.App.Shell.Lobby.LobbyFeature.Profile);
        Assert.False(p.IsShown);
        Assert.Equal(PopupProfile.TextNoInternet, LobbyMessage);

        p.HasNetwork = () => true;
        // The old message must be hidden first, or the wait for the slow-connection text would end
        // at once on the offline one.
        _f.Lobby.ResponsePopup!.Node.SetActive(false);
        _f.Lobby.OpenFeature(Zorvik.App.Shell.Lobby.LobbyFeature.Profile);
        Assert.True(p.IsShown);
        // A check page that does not answer reads as a slow connection.
        _f.Store.SetString(Constants.KEY_INTERNET_CHECK_PAGE, "http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/");
        Press(p.BtnEditProfile, () => LobbyMessage is not null);
        Assert.Equal(PopupProfile.TextSlow, LobbyMessage);
        // The connection check comes before both the popup and the request, so a failed check
        // leaves neither behind.
        Assert.False(p.EditPopup.ActiveSelf);
        Assert.Null(Sent("getavatarimage"));
    }

    [Fact]
    public void The_edit_popup_lists_the_avatars_moves_the_tick_and_saves_name_and_avatar()
    {
        var p = Panel;
        p.OpenProfilePopup();
        // The popup opens only when the connection check has come back, hence the wait.
        Press(p.BtnEditProfile, () => p.EditPopup.ActiveSelf);
        Assert.False(p.IsShown);
        Assert.Equal("Meera", p.NameField.Text);
        // Saving stays locked until an avatar is picked or the name is changed.
        Assert.False(p.BtnSave.Interactable);
        Assert.NotNull(Sent("getavatarimage"));
        Reply("getavatarimage", new[] { new { imageUrl = "avatar_1", Path = "" }, new { imageUrl = "avatar_2", Path = "" }, new { imageUrl = "avatar_5", Path = "" } });
        Assert.Equal(3, p.AvatarRowList.Count);
        Assert.Equal("AvtarImages/avatar_2", p.AvatarRowList[1].Picture.Picture);
        Assert.False(p.AvatarRowList[1].HiddenText.Node.ActiveSelf);

        // Calls the row's handler directly, while the next pick goes through the button's click;
        // both must move the single tick.
        p.AvatarRowList[1].OnSelectProfiolePic(p.AvatarRowList[1].Button);
        Assert.Equal("avatar_2", p.SelectedProfilePicUrl);
        Assert.Equal([false, true, false], p.AvatarRowList.Select(r => r.IsTicked));
        Assert.True(p.BtnSave.Interactable);
        p.AvatarRowList[2].Button.OnClick.Invoke();
        Assert.Equal([false, false, true], p.AvatarRowList.Select(r => r.IsTicked));

        p.NameField.Text = "Meera Singh";
        Press(p.BtnSave, () => Sent("updateuserdata") is not null);
        // Compares the whole dictionary, so an extra or missing key fails too. The avatar is the
        // one ticked last, not the first pick.
        Assert.Equal(new Dictionary<string, string?> { ["imageUrl"] = "avatar_5", ["UserName"] = "Meera Singh", ["UserId"] = "u-17" }, Sent("updateuserdata"));
        Reply("updateuserdata", new { Path = "", UserName = "Meera Singh", imageUrl = "avatar_5" }, message: "Updated Successfully");
        var stored = Preferences.GetProfile()!;
        // The one name in the answer is stored as both user name and nickname.
        Assert.Equal(("Meera Singh", "Meera Singh", "avatar_5"), (stored.userName, stored.Nickname, stored.photo));
        Assert.False(p.EditPopup.ActiveSelf);
        Assert.True(p.IsShown);
        Assert.Equal("Meera Singh", p.TxtName.Content);
        Assert.Equal("AvtarImages/avatar_5", p.PopupPicture.Picture);
        Assert.Equal(PopupProfile.TextUpdated, _f.Toast);
    }

    /// <summary>
    /// The last two rows mark the limit: 16 letters are refused and 15 are sent. Names of blanks
    /// count as empty.
    /// </summary>
    [Theory]
    // typed name -> toast (null: sent)
    [InlineData("", PopupProfile.TextEnterName)]
    [InlineData("   ", PopupProfile.TextEnterName)]
    [InlineData("ABCDEFGHIJKLMNOP", PopupProfile.TextNameTooLong)]
    [InlineData("ABCDEFGHIJKLMNO", null)]
    public void A_name_is_checked_before_it_is_sent(string typed, string? toast)
    {
        var p = Panel;
        p.OpenProfilePopup();
        Press(p.BtnEditProfile, () => p.EditPopup.ActiveSelf);
        p.NameField.Text = typed;
        // Typing unlocks the button even for a blank name; the name is judged only after the
        // press.
        Assert.True(p.BtnSave.Interactable);
        var pages = _page.Requests.Count;
        // Waits for a new fetch of the check page as well as an outcome, because a refused name
        // also passes the connection check first.
        Press(p.BtnSave, () => _page.Requests.Count > pages && (_f.Toast is not null || Sent("updateuserdata") is not null));
        if (toast is null) Assert.Equal(typed, Sent("updateuserdata")!["UserName"]);
        else
        {
            Assert.Equal(toast, _f.Toast);
            Assert.Null(Sent("updateuserdata"));
        }
    }

    [Fact]
    public void The_country_popup_lists_the_countries_and_stores_the_confirmed_one()
    {
        var p = Panel;
        p.OpenProfilePopup();
        Press(p.BtnEditCountry, () => p.CountryPopup.ActiveSelf);
        // The request is compared whole, and its id is sent as text.
        Assert.Equal(new Dictionary<string, string?> { ["CountryId"] = "0" }, Sent("getcountrylist"));
        Assert.False(p.BtnConfirmCountry.Interactable);
        Reply("getcountrylist", new[]
        {
            new { CountryId = "1", CountryName = "India", CountryFlag = "in.png" }, new { CountryId = "9", CountryName = "Germany", CountryFlag = "de.png" },
            new { CountryId = "77", CountryName = "Atlantis", CountryFlag = "xx.png" },
        });
        Assert.Equal(["India", "Germany", "Atlantis"], p.CountryRowList.Select(r => r.Label.Content));
        // The picture name is built from the file name, "in.png" to "flag_in"; a flag without a
        // picture falls back to "flag_unknown".
        Assert.Equal(["flag_in", "flag_de", "flag_unknown"], p.CountryRowList.Select(r => r.Picture.Picture));
        // India carries the current mark because the stored profile has country "1"; this mark is
        // separate from the tick, which nobody has set yet.
        Assert.True(p.CountryRowList[0].Current!.ActiveSelf);

        p.CountryRowList[1].OnSelectCountry(p.CountryRowList[1].Button);
        Assert.Equal("9", p.SelectedCountryID);
        Assert.Equal([false, true, false], p.CountryRowList.Select(r => r.IsTicked));
        Assert.True(p.BtnConfirmCountry.Interactable);
        Press(p.BtnConfirmCountry, () => Sent("countryupdate") is not null);
        // The update spells its key "CountryID", unlike the "CountryId" of the list and of the
        // answer.
        Assert.Equal(new Dictionary<string, string?> { ["CountryID"] = "9", ["UserId"] = "u-17" }, Sent("countryupdate"));
        Reply("countryupdate", new { CountryId = "9", CountryName = "Germany", CountryFlag = "de.png" }, message: "Updated Successfully");
        var stored = Preferences.GetProfile()!;
        Assert.Equal(("9", "Germany", "de.png"), (stored.countryId, stored.countryName, stored.countryFlag));
        Assert.False(p.CountryPopup.ActiveSelf);
        Assert.Equal("Germany", p.TxtCountry.Content);
        Assert.Equal(PopupProfile.TextUpdated, _f.Toast);
    }

    /// <summary>
    /// Each refused row breaks just one check, so its text shows which one caught it. The whole
    /// balance of 1250 may be withdrawn but 1251 may not, an amount that is no number gets the same
    /// refusal as one too high, and a numeric host passes as an e-mail address.
    /// </summary>
    [Theory]
    // amount, e-mail, method index -> refusal (null: passes); the balance is 1250
    [InlineData("", "me@mail.com", 1, PopupProfile.TextEnterGold)]
    [InlineData("1251", "me@mail.com", 1, PopupProfile.TextInvalidGold)]
    [InlineData("12x", "me@mail.com", 1, PopupProfile.TextInvalidGold)]
    [InlineData("1250", "", 1, PopupProfile.TextEnterEmail)]
    [InlineData("1250", "not-an-address", 1, PopupProfile.TextEnterEmail)]
    [InlineData("1250", null, 1, PopupProfile.TextEnterEmail)]
    [InlineData("1250", "me@mail.com", 0, PopupProfile.TextSelectMethod)]
    [InlineData("1250", "meera.r@mail.example.com", 2, null)]
    [InlineData("100", "me@10.0.0.7", 3, null)]
    public void A_withdrawal_request_is_checked_in_order(string amount, string? email, int method, string? refusal) =>
        Assert.Equal(refusal, PopupProfile.CheckWithdrawal(amount, 1250, email, method));

    [Fact]
    public void A_withdrawal_request_goes_with_the_shown_method_and_its_answer_sets_the_balance()
    {
        var p = Panel;
        var profile = Profile();
        // Only a UPI id is saved and no bank account, so the same form is stopped for one method
        // and goes through for the other.
        profile.UPIId = "meera@okbank";
        Preferences.SetUserProfile(profile);
        p.OpenProfilePopup();
        Press(p.BtnWithdraw, () => Sent("userwalletbalance") is not null);
        Assert.True(p.WithdrawPanel.ActiveSelf);
        Reply("userwalletbalance", new { WinningBal = 400, BonusBal = 850, DepositBal = 0, Gold = 1250 });
        Assert.Equal(PopupProfile.TextWinnings + "400", p.TxtWinnings!.Content);
        p.GoldAmount.Text = "250";
        p.EmailField.Text = "meera@mail.example.com";
        p.PaymentMethod.Value = 1; // Bank: no saved account, so its dialog opens and nothing is sent
        // Pressed without a wait, since the missing account is noticed within the click, before
        // any connection check.
        Press(p.BtnSubmitWithdraw);
        Assert.True(_f.Node("LobbyCanvas/BankDetailDialog").ActiveSelf);
        // Closing the dialog without details brings the toast and leaves the submit button usable.
        _f.Node("LobbyCanvas/BankDetailDialog").GetComponent<Zorvik.App.Wallet.PayoutDetailDialog>()!.BtnClose.OnClick.Invoke();
        Assert.Equal(Zorvik.App.Wallet.WithdrawalPanelController.MsgNeedBank, _f.Toast);
        Assert.True(p.BtnSubmitWithdraw.Interactable);

        p.PaymentMethod.Value = 2; // UPI, saved
        // A slow connection sends nothing and gives the button back.
        var page = _f.Store.GetString(Constants.KEY_INTERNET_CHECK_PAGE);
        _f.Store.SetString(Constants.KEY_INTERNET_CHECK_PAGE, "http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/");
        Press(p.BtnSubmitWithdraw, () => LobbyMessage is not null);
        Assert.Equal(PopupProfile.TextSlow, LobbyMessage);
        Assert.True(p.BtnSubmitWithdraw.Interactable);
        Assert.Null(Sent("goldwithdrawalrequest"));
        // Hides the message and restores the working page, so the next press starts from a good
        // connection.
        _f.Lobby.ResponsePopup!.Node.SetActive(false);
        _f.Store.SetString(Constants.KEY_INTERNET_CHECK_PAGE, page);

        Press(p.BtnSubmitWithdraw, () => Sent("goldwithdrawalrequest") is not null);
        // The button stays locked while the request waits for its answer, which prevents a second
        // request for the same gold.
        Assert.False(p.BtnSubmitWithdraw.Interactable);
        // The e-mail address travels as "msg", and the method as the dropdown's shown text rather
        // than its index.
        Assert.Equal(new Dictionary<string, string?> { ["userId"] = "u-17", ["gold"] = "250", ["msg"] = "meera@mail.example.com", ["paymentMethod"] = "UPI" },
            Sent("goldwithdrawalrequest"));
        // The gold in the answer is the new balance, 1250 less 250, and not the amount withdrawn.
        // It must reach both the separate gold entry and the stored profile.
        Reply("goldwithdrawalrequest", new { userId = "u-17", gold = "1000", msg = "Your withdrawal request has been received." });
        Assert.Equal("1000", Preferences.GetCurrentGold());
        Assert.Equal(1000, Preferences.GetProfile()!.currentGold);
        Assert.Equal("1000", p.TxtPurchaseGold.Content);
        Assert.False(p.WithdrawPanel.ActiveSelf);
        Assert.Equal("Your withdrawal request has been received.", _f.Toast);
    }

    [Fact]
    public void The_league_list_counts_days_or_hours_and_asks_again_once_when_the_time_comes()
    {
        var p = Panel;
        p.OpenProfilePopup();
        Press(p.BtnLeague, () => Sent("leagueplayers") is not null);
        // The current time is part of the answer, so the expected texts do not depend on the clock
        // of the machine running the test.
        object Entry(string user, string now, string start) => new
        {
            userId = user, userName = "Player " + user, photo = "avatar_1", countryName = "India", countryFlag = "in.png",
            currentDate = now, leagueDate = start, roomName = "L-" + user, goldPrize = "500", waitMinute = 5,
        };
        Reply("leagueplayers", new[] { Entry("a", "2026-12-26 10:00:00", "2026-12-29 10:00:00") });
        Assert.True(p.LeaguePanel.ActiveSelf);
        Assert.Equal("League will start in 3days", p.LeagueText);
        Assert.False(p.IsCountingDown);
        // Room, prize and waiting time are taken over from the list entry for later use by the
        // panel.
        Assert.Equal(("L-a", "500", (short)5), (p.RoomCodeLeague, p.GoldPrize, p.WaitMinutes));
        Assert.Equal("Player a", Assert.Single(p.LeagueRowList).TxtName.Content);
        RPCController.Instance!.RpcRequestsList.Clear();

        Reply("leagueplayers", new[] { Entry("a", "2026-12-26 10:00:00", "2026-12-26 12:00:00"), Entry("b", "2026-12-26 10:00:00", "2026-12-26 12:00:00") });
        Assert.Equal(2, p.LeagueRowList.Count);
        Assert.Equal("League will start in 02:00:00", p.LeagueText);
        // One whole second has passed after 1.5 s, so the clock has moved by one and not by two.
        _f.H.Step(30); // 1.5 s of 0.05 s frames
        Assert.Equal("League will start in 01:59:59", p.LeagueText);

        Reply("leagueplayers", new[] { Entry("a", "2026-12-26 11:59:50", "2026-12-26 12:00:00") });
        Assert.Equal("League will start in 00:00:10", p.LeagueText);
        RPCController.Instance!.RpcRequestsList.Clear();
        // 199 frames make 9.95 s: nine whole seconds are gone, so one is still shown and nothing
        // has been asked. Two more frames reach 10.05 s and pass the start.
        _f.H.Step(199);
        Assert.Equal("League will start in 00:00:01", p.LeagueText);
        Assert.Null(Sent("leagueplayers"));
        _f.H.Step(2);
        Assert.Equal(PopupProfile.TextLeagueComplete, p.LeagueText);
        // The end of the countdown disables the component and queues the list once more.
        Assert.False(p.enabled);
        Assert.NotNull(Sent("leagueplayers"));
        // Emptied again so that a further request would show up in the check below.
        RPCController.Instance!.RpcRequestsList.Clear();

        // The list asked for again holds a league whose time has passed: its countdown ends at once, with no third request.
        Reply("leagueplayers", new[] { Entry("a", "2026-12-26 12:00:01", "2026-12-26 12:00:00") });
        _f.H.Step(3);
        Assert.False(p.IsCountingDown);
        Assert.Null(Sent("leagueplayers"));
        p.BtnLeagueClose.OnClick.Invoke();
        Assert.False(p.LeaguePanel.ActiveSelf);
        // Closing also removes the rows, so a reopened panel starts with an empty list.
        Assert.Empty(p.LeagueRowList);
    }

    [Fact]
    public void Stakes_fill_a_dropdown_and_the_coin_button_opens_the_shared_shop()
    {
        var p = Panel;
        var dropdown = _f.Lobby.Canvas!.CreateChild("Stakes").AddComponent<Dropdown>();
        // The dropdown has to be handed over before the answer arrives, as the answer itself does
        // not say which one to fill.
        p.GetBetData(dropdown);
        Reply("betlist", new[] { new { Type = 1, BetAmt = 100, WinAmt = 180.0, BetId = "b1" }, new { Type = 1, BetAmt = 50, WinAmt = 90.0, BetId = "b2" } });
        // The options keep the order of the answer and are not sorted by amount.
        Assert.Equal(["100", "50"], dropdown.Options);

        p.OpenProfilePopup();
        Press(p.BtnPurchase, () => Sent("getplanlist") is not null);
        var shop = _f.Node("LobbyCanvas/ShopDialog").GetComponent<Zorvik.App.Wallet.ShopDialogController>()!;
        Assert.True(shop.IsShown);
        // Called directly in place of a store purchase; the plan number 3 is sent as the text "3".
        p.SendPurcahseData(3, "receipt-1");
        Assert.Equal(new Dictionary<string, string?> { ["userId"] = "u-17", ["planId"] = "3", ["receipt"] = "receipt-1" }, Sent("planpurchasedetail"));
        Reply("planpurchasedetail", new { Gold = "5250", UserId = "u-17" });
        // The gold in the answer replaces the old balance, and the panel, the header and the store
        // must all agree on it.
        Assert.Equal("5250", Preferences.GetCurrentGold());
        Assert.Equal("5250", p.TxtPurchaseGold.Content);
        Assert.Equal("5250", p.Header!.CoinText!.Content);
        Assert.False(shop.IsShown);
    }

    [Fact]
    public void The_claim_shows_until_a_code_is_redeemed_and_the_invitation_carries_the_own_code()
    {
        var p = Panel;
        p.OpenProfilePopup();
        Assert.True(p.BtnReferral.Node.ActiveSelf);
        // The invitation opens within the click, so no wait is needed.
        Press(p.BtnInvite);
        Assert.True(p.InvitePopup.ActiveSelf);
        Assert.Equal("MEERA7", p.TxtInviteCode.Content);
        Assert.Contains("MEERA7", PopupProfile.InvitationText());

        Press(p.BtnReferral);
        var claim = p.Referral!;
        Assert.True(claim.IsShown);
        claim.Code.Text = "FRIEND1";
        claim.OnClickClaim();
        // The data carries a status and message of its own, besides those of the envelope.
        Reply("redeemreffercode", new { Status = true, Msg = "Referral code redeemed" });
        Assert.Equal("true", _f.Store.GetString(Constants.KEY_IS_REFERED));
        Assert.False(p.BtnReferral.Node.ActiveSelf);
        // Reopening proves that the button stays hidden because of the stored flag and not just
        // because the answer hid it.
        p.CloseProfilePopup();
        p.OpenProfilePopup();
        Assert.False(p.BtnReferral.Node.ActiveSelf);
    }
}
