/*
 * Tests how Preferences keeps the login, profile, game rules and small settings under string keys
 * in a settings store, and what it hands to the publisher of player properties. The constructor
 * sets a fresh MemorySettingsStore and RecordingPublisher on static properties, so a test can
 * compare what was stored with what was sent out. Several tests write raw text into the store to
 * see how unreadable records are read back. The last test swaps in a file-backed store and
 * inspects the file itself.
 */
using Zorvik.App.Platform.Store;
using Zorvik.App.Services;
using Zorvik.App.Tests.Platform.Store;
using Zorvik.App.Tests.Platform.Web;
using Zorvik.Models.Json;
using Zorvik.Models.Profile;

namespace Zorvik.App.Tests.Services;

/// <summary>
/// Preferences holds its store and publisher in static properties, so these tests must not run
/// beside others that set them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PreferencesTests : IDisposable
{
    private readonly MemorySettingsStore _store = new();
    private readonly RecordingPublisher _published = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so none sees records or calls left by another.
    /// </summary>
    public PreferencesTests()
    {
        Preferences.Store = _store;
        Preferences.Publisher = _published;
    }

    /// <summary>
    /// Without a publisher, saving a profile only stores it.
    /// </summary>
    public void Dispose() => Preferences.Publisher = null;

    private sealed class RecordingPublisher : IPlayerPropertiesPublisher
    {
        public List<(string Json, string UserId)> Calls { get; } = [];
        public void PublishLocalPlayer(string userProfileJson, string userId) => Calls.Add((userProfileJson, userId));
    }

    /// <summary>
    /// Builds a new object on each call, which matters because SetUserProfile changes the one it is
    /// given. The user name and nickname differ so that a test can tell which of them was used.
    /// </summary>
    private static UserProfile Profile() => new()
    {
        userId = "u-17", userName = "asha_k", Nickname = "Asha", Password = "hunter2", emailId = "a@example.org",
        MobileNo = "9876543210", AcHolderName = "Asha K", AcNumber = "001122", IFSC = "ABCD0001", PaytmNumber = "99999",
        PaytmHolderName = "Asha", UPIId = "asha@upi", devicetoken = "tok-1", photo = "p1.png", currentGold = 500, IsNewUser = true,
        gamesWon = "3",
    };

    [Fact]
    public void First_start_turns_five_switches_on_and_leaves_three_absent()
    {
        Preferences.WriteStartDefaults();

        foreach (var key in new[] { "SoundOn", "MusicOn", "NotificationOn", "VibrationOn", "GameChatOn" })
            Assert.Equal(1, _store.GetInt(key));
        // An absent key must read as off, so these three need no stored value on a first start.
        foreach (var key in new[] { "NotificationFreindsOnlineOn", "AllowBuddyRequestsOn", "HideOnlineStatusOn" })
        {
            Assert.False(_store.HasKey(key));
            Assert.False(Preferences.IsOn(key));
        }
        Assert.Equal("InitGame", _store.GetString("Init_default"));
        Assert.Equal(1, _store.GetInt("is_from_login"));
    }

    [Fact]
    public void Later_starts_keep_the_players_switches_and_set_is_from_login_again()
    {
        // The first call writes the defaults and the next two act as later starts. SoundOn is then
        // present with value 0, so defaults must be decided by whether the key exists and not by
        // whether it is on.
        Preferences.WriteStartDefaults();
        _store.SetInt("SoundOn", 0);
        _store.SetInt("is_from_login", 0);

        Preferences.WriteStartDefaults();
        Preferences.WriteStartDefaults();

        Assert.Equal(0, _store.GetInt("SoundOn"));
        Assert.Equal(1, _store.GetInt("is_from_login"));
    }

    [Fact]
    public void Saved_profile_keeps_the_backend_name_while_the_published_copy_has_the_nickname_and_no_secrets()
    {
        var profile = Profile();
        Preferences.SetUserProfile(profile);

        var stored = Preferences.GetProfile()!;
        Assert.Equal("asha_k", stored.userName);
        Assert.Equal("hunter2", stored.Password);
        // Saving leaves the nickname in userName of the caller's own object, although the stored
        // record has the backend name. Code that goes on using the object after the call sees the
        // changed name.
        Assert.Equal("Asha", profile.userName);

        var (json, userId) = Assert.Single(_published.Calls);
        Assert.Equal("u-17", userId);
        Assert.True(WireJson.TryDeserialize<UserProfile>(json, out var published));
        Assert.Equal("Asha", published!.userName);
        // An ordinary field must survive, so blanking can't be done by sending an empty profile.
        Assert.Equal("500", published.currentGold.ToString());
        // Searching the raw JSON finds a secret under whatever field name it might have been
        // written.
        foreach (var secret in new[] { "hunter2", "a@example.org", "9876543210", "Asha K", "001122", "ABCD0001", "99999", "asha@upi", "tok-1" })
            Assert.DoesNotContain(secret, json);
        // The list holds property names that are looked up by reflection, so a name that no longer
        // matches a UserProfile property makes this line throw.
        foreach (var field in Preferences.BlankedWhenPublished)
            Assert.Equal("", typeof(UserProfile).GetProperty(field)!.GetValue(published));
    }

    [Fact]
    public void Without_a_room_session_saving_still_stores_and_a_missing_id_publishes_empty()
    {
        Preferences.Publisher = null;
        Preferences.SetUserProfile(Profile());
        Assert.Equal("u-17", Preferences.GetUserId());

        Preferences.Publisher = _published;
        var nobody = Profile();
        nobody.userId = null!;
        Preferences.SetUserProfile(nobody);
        // Single also shows that the first save, made without a publisher, was not sent later.
        Assert.Equal("", _published.Calls.Single().UserId);
    }

    [Fact]
    public void Getuserdata_merge_copies_its_fields_and_leaves_photo_and_new_user_flag()
    {
        // The merge needs a stored profile to work on. The answer's values nearly all differ from
        // one another, so a value copied into the wrong field shows up.
        Preferences.SetUserProfile(Profile());
        var answer = new UpdatePlayerProfile
        {
            photo = "other.png", UserName = "asha_new", Nickname = "Ash", CurrentGold = "1250", TotalEarning = "-40", PlayerId = "P9",
            TwoPlayerWins = "4", ThreePlayerWins = "2", FourPlayerWins = "1", GamePlayed = 12, WinRate = "58", GamesWon = "7",
            PrivateTableWin = "1", CurrentPassword = "pw2", UPIId = "ash@upi", MobileNo = "111", OnlinePlayer = 30, OnlineTables = 6,
            IsNewUser = false, Level = "9", WinningBal = 99,
        };
        var reloads = 0;
        void Reload() => reloads++;
        // The event is static, so the handler is removed in a finally block; otherwise it would
        // stay subscribed after this test.
        Preferences.ProfileReloadRequested += Reload;
        try { Assert.True(Preferences.SetUpdateUserProfile(answer)); }
        finally { Preferences.ProfileReloadRequested -= Reload; }

        var p = Preferences.GetProfile()!;
        // The balances arrive as text and are parsed to whole numbers; a negative one such as
        // "-40" is accepted.
        Assert.Equal((1250L, -40L, "asha_new", "Ash", "P9"), (p.currentGold, p.totalEarning, p.userName, p.Nickname, p.playerId));
        Assert.Equal(("4", "2", "1", "12", "58", "7", "1"), (p.player2Win, p.player3Win, p.player4Win, p.gamePlayed, p.WinRate, p.gamesWon, p.PrivateTableWin));
        Assert.Equal(("pw2", "ash@upi", "111", 30, 6), (p.Password, p.UPIId, p.MobileNo, p.OnlinePlayers, p.OnlineTables));
        // Photo and new-user flag keep their saved values, and level and WinningBal stay at their
        // defaults, although the answer carries other values for all four.
        Assert.Equal(("p1.png", true, "", 0L), (p.photo, p.IsNewUser, p.level, p.WinningBal));
        Assert.Equal(1, reloads);
    }

    /// <summary>
    /// One bad balance is enough to refuse the whole answer: "100" is fine but "1e3" beside it is
    /// not. The twenty nines are all digits, yet exceed the largest long, which has nineteen.
    /// </summary>
    [Theory]
    [InlineData("12.5", "0")]
    [InlineData("abc", "0")]
    [InlineData("", "0")]
    [InlineData("100", "1e3")]
    [InlineData("99999999999999999999", "0")]
    public void Getuserdata_with_a_balance_that_is_not_a_whole_number_changes_nothing(string gold, string earning)
    {
        Preferences.SetUserProfile(Profile());
        // The raw record is compared, so a partial merge that had already written the nickname "X"
        // would be noticed.
        var before = _store.GetString("user_profile");

        Assert.False(Preferences.SetUpdateUserProfile(new UpdatePlayerProfile { CurrentGold = gold, TotalEarning = earning, Nickname = "X" }));
        Assert.Equal(before, _store.GetString("user_profile"));
    }

    [Fact]
    public void Gold_update_without_a_profile_does_nothing_and_with_one_publishes_nothing()
    {
        Preferences.UpdateUserGold(70);
        Assert.False(_store.HasKey("user_profile"));

        Preferences.SetUserProfile(Profile());
        // Saving the profile publishes it, so the list is emptied to count only calls made by the
        // gold update.
        _published.Calls.Clear();
        Preferences.UpdateUserGold(70);
        Assert.Equal(70, Preferences.GetProfile()!.currentGold);
        Assert.Empty(_published.Calls);
    }

    /// <summary>
    /// Null means that nothing is stored at all. Blank text, broken JSON and an explicit null list
    /// must all give an empty list, so callers can loop over Rules without a null check.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("", new string[0])]
    [InlineData("   \n\t ", new string[0])]
    [InlineData("{not json", new string[0])]
    [InlineData("{\"Rules\":null}", new string[0])]
    [InlineData("{\"Rules\":[\"Roll a six to start\",\"Three sixes end the turn\"]}", new[] { "Roll a six to start", "Three sixes end the turn" })]
    public void Stored_rules_read_back_as_sent_or_as_an_empty_list(string? stored, string[] expected)
    {
        if (stored is not null) Preferences.SetGameRules(stored);
        Assert.Equal(expected, Preferences.GetGameRules().Rules);
        // The text is stored exactly as it came, even when it can't be read; the tolerance lies in
        // the reading.
        if (stored is not null) Assert.Equal(stored, _store.GetString("game_rules"));
    }

    [Fact]
    public void Login_info_reads_as_none_when_cleared_empty_or_unreadable()
    {
        Preferences.SetLoginInfo(new LoginInfo { UserName = "asha", Password = "pw", loginType = LoginType.Google });
        Assert.Equal(LoginType.Google, Preferences.GetLoginInfo()!.loginType);
        // The login type is written by name, so its meaning in a stored record does not depend on
        // the enum's numbering.
        Assert.Contains("\"loginType\":\"Google\"", _store.GetString("login_info"));

        Preferences.ClearLoginInfo();
        Assert.Null(Preferences.GetLoginInfo());
        // An empty record and cut-off JSON must both read as no login, just as a cleared one does,
        // without an exception.
        _store.SetString("login_info", "");
        Assert.Null(Preferences.GetLoginInfo());
        _store.SetString("login_info", "[1,2");
        Assert.Null(Preferences.GetLoginInfo());
        // This is valid JSON of the wrong kind, a string where an object is expected. The profile
        // reads as null and the user id falls back to empty text.
        _store.SetString("user_profile", "\"just text\"");
        Assert.Null(Preferences.GetProfile());
        Assert.Equal("", Preferences.GetUserId());
    }

    [Fact]
    public void Absent_records_and_small_values_read_as_their_defaults()
    {
        Assert.Null(Preferences.GetContactInfo());
        Assert.Null(Preferences.GetBankDetail());
        Assert.Equal((0, 0, "", ""), (Preferences.GetTokenColor(), Preferences.GetIsFromLogin(), Preferences.GetFcmToken(), Preferences.GetPlayerTurn()));

        Preferences.SetTokenColor((int)Utility.ColorIndex.Yellow);
        Preferences.SetBankDetail(new BankDetailDataModel { UserId = "u", AcNumber = "12" });
        Preferences.SetContactInfo(new ContactInfoModel { phoneNo = "+91 1", web = "https://example.org/" });
        Assert.Equal(2, Preferences.GetTokenColor());
        Assert.Equal("12", Preferences.GetBankDetail()!.AcNumber);
        Assert.Equal("https://example.org/", Preferences.GetContactInfo()!.web);
    }

    [Fact]
    public void Profile_and_login_are_never_written_in_the_clear()
    {
        using var folder = new TempFolder();
        // Leaving this block disposes the store before the file is read, and the zero SaveDelay
        // avoids waiting for a delayed save.
        using (var file = new FileSettingsStore(folder.Path, new SettingsStoreOptions { ProtectedKeys = Constants.ProtectedStoreKeys, SaveDelay = TimeSpan.Zero }))
        {
            Preferences.Store = file;
            Preferences.SetUserProfile(Profile());
            Preferences.SetLoginInfo(new LoginInfo { UserName = "asha", Password = "s3cret-pw" });
            Preferences.SetTokenColor(3);
        }
        var text = File.ReadAllText(Path.Combine(folder.Path, "settings.json"));
        Assert.DoesNotContain("hunter2", text);
        Assert.DoesNotContain("s3cret-pw", text);
        Assert.DoesNotContain("asha_k", text);
        // The key of an unprotected value must be readable, which proves that the file was
        // written; the checks above would also pass on an empty file.
        Assert.Contains("tokenColor", text);

        // Opening the folder with a second store shows that the protected values can be recovered
        // from disk and don't just live in the first store's memory.
        using var reopened = new FileSettingsStore(folder.Path, new SettingsStoreOptions { ProtectedKeys = Constants.ProtectedStoreKeys });
        Preferences.Store = reopened;
        Assert.Equal("s3cret-pw", Preferences.GetLoginInfo()!.Password);
        Assert.Equal("hunter2", Preferences.GetProfile()!.Password);
    }
}
