using Zorvik.Models.Rpc;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Tests.Backend;

/// <summary>What the lobby's profile panel asks of the backend: avatars, countries, its edits and its withdrawal request.</summary>
public class ProfilePanelCallsTests
{
    private static Dictionary<string, string> D(params (string K, string V)[] kv) => kv.ToDictionary(x => x.K, x => x.V);

    [Theory, Sqlite, Postgres]
    public async Task Avatars_and_countries_are_what_the_panel_shows_and_its_edits_store_only_known_ones(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var p = await t.SignUpAsync();

        var avatars = (await t.CallAsync(p.Caller, "getavatarimage", "")).As<ProfilePicData[]>();
        Assert.Equal(12, avatars.Length);
        // Path + imageUrl is the packaged avatar's name, which the app's picture resolver shows without a download.
        Assert.All(avatars, a => Assert.Matches("^avatar_[0-9]+$", a.Path + a.imageUrl));
        var countries = (await t.CallAsync(p.Caller, "getcountrylist", D(("CountryId", "0")))).As<CountryData[]>();
        Assert.Contains(countries, c => c is { CountryName: "Germany", CountryFlag: "de.png" });
        Assert.All(countries, c => Assert.Matches("^[a-z]{2}\\.png$", c.CountryFlag));

        var saved = await t.CallAsync(p.Caller, "updateuserdata", D(("imageUrl", "avatar_4"), ("UserName", " Profiler Four "), ("UserId", p.UserId)));
        Assert.True(saved.Status, saved.Message);
        Assert.Equal(("Profiler Four", "avatar_4"), (saved.As<UpdateProfilePicNameData>().UserName, saved.As<UpdateProfilePicNameData>().imageUrl));
        // An empty avatar keeps the picture; the name still changes.
        Assert.Equal("avatar_4", (await t.CallAsync(p.Caller, "updateuserdata", D(("imageUrl", ""), ("UserName", "Four"), ("UserId", p.UserId)))).As<UpdateProfilePicNameData>().imageUrl);
        foreach (var (image, name, refusal) in new[]
        {
            ("../../etc/passwd", "Four", "Unknown avatar."), ("avatar_2", "", "Enter name"), ("avatar_2", "ABCDEFGHIJKLMNOP", "Invalid name, maximum 15 characters are allowed"),
        })
            Assert.Equal(refusal, (await t.CallAsync(p.Caller, "updateuserdata", D(("imageUrl", image), ("UserName", name), ("UserId", p.UserId)))).Message);
        Assert.Equal(1, await t.ScalarAsync("SELECT COUNT(*) FROM users WHERE user_id = @u AND nickname = 'Four' AND photo = 'avatar_4'", ("@u", p.UserId)));

        var germany = countries.Single(c => c.CountryName == "Germany");
        var moved = await t.CallAsync(p.Caller, "countryupdate", D(("CountryID", germany.CountryId), ("UserId", p.UserId)));
        Assert.Equal(("Updated Successfully", "de.png"), (moved.Message, moved.As<CountryData>().CountryFlag));
        Assert.Equal("Unknown country.", (await t.CallAsync(p.Caller, "countryupdate", D(("CountryID", "999"), ("UserId", p.UserId)))).Message);
        Assert.Equal(1, await t.ScalarAsync("SELECT COUNT(*) FROM users WHERE user_id = @u AND country_name = 'Germany'", ("@u", p.UserId)));

        // Another player's id in the data is refused: the panel edits only its own profile.
        var other = await t.SignUpAsync();
        Assert.False((await t.CallAsync(p.Caller, "countryupdate", D(("CountryID", "1"), ("UserId", other.UserId)))).Status);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_withdrawal_request_takes_the_winnings_once_through_one_ledger_posting(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => { o.WelcomeBonus = 1000; o.MinimumWithdrawal = 100; o.WithdrawalRepeatWindow = TimeSpan.FromMinutes(2); });
        var p = await t.SignUpAsync();
        var loser = await t.SignUpAsync();
        await t.Bank.TakeStakesAsync("w-" + p.UserId, [new Stake(loser.UserId, 1)], default);
        await t.Bank.PayPrizesAsync("w-" + p.UserId, [new Payout(p.UserId, 300, 1)], default);
        Dictionary<string, string> W(string gold, string email = "me@mail.example.com", string method = "UPI") =>
            D(("userId", p.UserId), ("gold", gold), ("msg", email), ("paymentMethod", method));

        Assert.Equal("Need to add UPI!", (await t.CallAsync(p.Caller, "goldwithdrawalrequest", W("200"))).Message);
        Assert.True((await t.CallAsync(p.Caller, "setupiid", D(("UserId", p.UserId), ("UPIId", "me@okbank")))).Status);
        foreach (var (gold, email, method, refusal) in new[]
        {
            ("200", "not-an-address", "UPI", "Please Enter a valid Email!"), ("200", "", "UPI", "Enter Valid Email Id"),
            ("200", "me@mail.example.com", "Select Payment Method", "Select Payment Method"),
            // Chips beyond the winnings (the bonus counts towards the balance the panel checks, not here).
            ("1200", "me@mail.example.com", "UPI", "Insufficient balance to withdrawal!"),
        })
            Assert.Equal(refusal, (await t.CallAsync(p.Caller, "goldwithdrawalrequest", W(gold, email, method))).Message);
        var postings = await t.ScalarAsync("SELECT COUNT(*) FROM ledger WHERE user_id = @u", ("@u", p.UserId));

        var ok = await t.CallAsync(p.Caller, "goldwithdrawalrequest", W("200"));
        Assert.True(ok.Status, ok.Message);
        Assert.Equal("1100", ok.As<WithdrawalResponseModelData>().gold);
        // The same request sent again (a second press, a reconnect) takes nothing more.
        Assert.True((await t.CallAsync(p.Caller, "goldwithdrawalrequest", W("200"))).Status);
        Assert.Equal((100L, 1000L, 0L), await t.BalanceAsync(p.UserId));
        Assert.Equal(postings + 1, await t.ScalarAsync("SELECT COUNT(*) FROM ledger WHERE user_id = @u", ("@u", p.UserId)));
        Assert.Equal(1, await t.ScalarAsync("SELECT COUNT(*) FROM withdrawals WHERE user_id = @u AND contact = 'me@mail.example.com'", ("@u", p.UserId)));
    }
}
