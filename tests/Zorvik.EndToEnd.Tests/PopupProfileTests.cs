/*
 * Drives the whole client app against a loopback server through the profile panel, as a player
 * would, with taps and typed text. A tap only starts the work, so the tests wait with
 * AwaitDelivery for the reply to show on the panel or in a toast before they assert or tap again.
 * Results are then compared in up to three places: the panel's own widgets, the profile kept in
 * Preferences, and the server's database or chip balance. The two tests share no server or client;
 * each starts its own.
 */
using Zorvik.App.Profile;
using Zorvik.App.Services;

namespace Zorvik.EndToEnd.Tests;

/// <summary>The lobby's profile panel against the real backend: what it changes is what the server stores.</summary>
[Collection("EndToEnd")]
public sealed class PopupProfileTests
{
    /// <summary>
    /// Reads the row straight from the server's database, past the client and its cached profile,
    /// so a change that only reached the screen cannot pass for a stored one.
    /// </summary>
    private static Task<(string Nickname, string Photo, string Country, string CountryName)> StoredAsync(LoopbackServer server, string user) =>
        server.Core.Db.ReadAsync(s => s.FirstAsync("SELECT nickname, photo, country_id, country_name FROM users WHERE user_id = @u",
            r => (r.Str("nickname"), r.Str("photo"), r.Str("country_id"), r.Str("country_name")), ("@u", user)), CancellationToken.None)!;

    [Fact]
    public async Task Name_avatar_and_country_changed_in_the_panel_are_stored_by_the_backend()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 18);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("profiler");
        c.Tap(lobby.BtnProfile!.Node);
        var panel = PopupProfile.Instance!;
        c.AwaitDelivery(() => panel.IsShown, "the profile popup");
        Assert.Equal("profiler", panel.TxtName.Content);

        c.Tap(panel.BtnEditProfile.Node);
        // Waits for the full dozen rows and for the loader to go, so that Single below searches a
        // complete list.
        c.AwaitDelivery(() => panel.AvatarRowList.Count == 12 && !c.Dialogs.IsLoaderShown, "the avatars");
        var four = panel.AvatarRowList.Single(r => r.HiddenText.Content == "avatar_4");
        c.Tap(four.Node);
        Assert.Equal("avatar_4", panel.SelectedProfilePicUrl);
        Assert.True(four.IsTicked);
        panel.NameField.Text = "Profiler Four";
        c.Tap(panel.BtnSave.Node);
        c.AwaitDelivery(() => c.Dialogs.CurrentToastMessage == PopupProfile.TextUpdated && panel.IsShown, "the saved name and avatar");
        Assert.Equal(("Profiler Four", "avatar_4"), (Preferences.GetProfile()!.Nickname, Preferences.GetProfile()!.photo));
        Assert.Equal("Profiler Four", panel.TxtName.Content);
        // The header shows a picture path: the stored bare name avatar_4 becomes
        // AvtarImages/avatar_4.
        Assert.Equal("AvtarImages/avatar_4", panel.Header!.Picture!.Picture);

        c.Tap(panel.BtnEditCountry.Node);
        c.AwaitDelivery(() => panel.CountryRowList.Count >= 10, "the countries");
        var germany = panel.CountryRowList.Single(r => r.Label.Content == "Germany");
        c.Tap(germany.Node);
        Assert.True(panel.BtnConfirmCountry.Interactable);
        c.Tap(panel.BtnConfirmCountry.Node);
        c.AwaitDelivery(() => panel.TxtCountry.Content == "Germany" && !panel.CountryPopup.ActiveSelf, "the saved country");

        var stored = await StoredAsync(server, c.UserId);
        // The country id is compared with the hidden text of the tapped row, so the test needs no
        // fixed id for Germany.
        Assert.Equal(("Profiler Four", "avatar_4", germany.HiddenText.Content, "Germany"), stored);
        Assert.Equal("Germany", Preferences.GetProfile()!.countryName);

        // A name the backend would refuse never leaves the panel.
        c.Tap(panel.BtnEditProfile.Node);
        // Exactly 12 again: reopening has to replace the rows, since a list that grew to 24 would
        // never meet this wait.
        c.AwaitDelivery(() => panel.EditPopup.ActiveSelf && panel.AvatarRowList.Count == 12, "the edit popup again");
        // These 19 characters are refused, while the 13 of "Profiler Four" were accepted above, so
        // the limit lies between the two.
        panel.NameField.Text = "A name far too long";
        c.Tap(panel.BtnSave.Node);
        c.AwaitDelivery(() => c.Dialogs.CurrentToastMessage == PopupProfile.TextNameTooLong, "the refusal");
        Assert.Equal("Profiler Four", (await StoredAsync(server, c.UserId)).Nickname);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public async Task A_withdrawal_request_asks_for_missing_details_and_a_refusal_moves_no_chips()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 19);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("withdrawer");
        // Taken before the request, as the refusal must leave exactly this balance.
        var chips = await server.ChipsAsync(c.UserId);
        c.Tap(lobby.BtnProfile!.Node);
        var panel = PopupProfile.Instance!;
        c.AwaitDelivery(() => panel.IsShown, "the profile popup");
        c.Tap(panel.BtnWithdraw.Node);
        c.AwaitDelivery(() => panel.TxtWinnings!.Content == PopupProfile.TextWinnings + "0", "the winnings");
        // 100 is more than the winnings of 0 just shown, which is what brings the refusal at the
        // end.
        panel.GoldAmount.Text = "100";
        panel.EmailField.Text = "withdrawer@mail.example.com";
        panel.PaymentMethod.Value = 2;
        c.Tap(panel.BtnSubmitWithdraw.Node);

        // No UPI id saved yet: the wallet's UPI dialog comes first; once the id is saved the request goes.
        var upi = lobby.Canvas!.Find("UPIDetailDialog")!.GetComponent<Zorvik.App.Wallet.UPIDetailDialogController>()!;
        c.AwaitDelivery(() => upi.IsShown, "the UPI dialog");
        upi.UPIId.Text = "withdrawer@okbank";
        c.Tap(upi.BtnSubmit.Node);
        // The welcome chips are no winnings: the backend refuses, and the button comes back.
        c.AwaitDelivery(() => c.Dialogs.CurrentToastMessage == "Insufficient balance to withdrawal!" && panel.BtnSubmitWithdraw.Interactable, "the refusal");
        Assert.False(c.Dialogs.IsLoaderShown);
        // The UPI id stays saved although the withdrawal it was asked for is refused.
        Assert.Equal("withdrawer@okbank", Preferences.GetProfile()!.UPIId);
        Assert.Equal(chips, await server.ChipsAsync(c.UserId));
        await server.AssertLedgerConservedAsync();
        Assert.Empty(c.Errors);
    }
}
