/*
 * Runs a match table on an engine that carries the app's shared services and checks that what the
 * match does through MatchServices reaches the shell: the sound manager, the settings store and
 * the screen switch. The constructor puts an in-memory store in the static Preferences.Store and
 * Dispose puts the earlier one back. xUnit builds a new instance for every case, so no setting
 * leaks into the next. Table writes the settings first, then builds the match, then creates the
 * services on that match's engine.
 */
using Zorvik.App.Platform.Store;
using Zorvik.App.Services;
using Zorvik.App.Shell;

namespace Zorvik.App.Tests.Match;

/// <summary>The match screen inside the app: its sounds, store and screen changes go through the shell's own parts.</summary>
[Collection("Match")]
public sealed class ShellLinkTests : IDisposable
{
    private readonly MemorySettingsStore _store = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still catches the store that was
    /// in place before the swap.
    /// </summary>
    private readonly ISettingsStore _before = Preferences.Store;

    public ShellLinkTests() => Preferences.Store = _store;

    public void Dispose() => Preferences.Store = _before;

    private MatchTable Table(int soundOn, int tokenColor = 0)
    {
        _store.SetInt(Constants.KEY_SOUND_ON, soundOn);
        _store.SetInt(Constants.KEY_MUSIC_ON, 1);
        _store.SetInt("tokenColor", tokenColor);
        var t = new MatchTable(players: 2, dice: new ScriptedDice(3, 4, 2, 5));
        AppServices.EnsureCreated(t.H.Engine);
        return t;
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    public void The_dice_roll_plays_on_the_sound_managers_source_and_follows_the_sound_switch(int soundOn, float volume)
    {
        using var t = Table(soundOn);
        t.Step();
        var manager = GameSoundManger.instance!;
        var before = t.Plays(GameSoundManger.ClipDiceRoll);

        t.H.PressKey(Zorvik.App.Platform.Key.Space);

        // The switch works through the volume alone: with 0 stored the clip is still counted as
        // played and its source still runs, at volume 0.
        Assert.True(t.Plays(GameSoundManger.ClipDiceRoll) > before);
        Assert.True(manager.DiceRoll.IsPlaying);
        Assert.Equal(volume, manager.DiceRoll.Volume);
        Assert.Equal(volume, manager.PinMove.Volume);
    }

    [Fact]
    public void Switching_the_sound_off_mid_match_silences_the_turn_warning_at_the_next_frame_without_stopping_it()
    {
        using var t = Table(soundOn: 1);
        t.Step();
        MatchServices.Sounds.PlayLoop(t.H.Engine, "TurnWarning");
        var warning = GameSoundManger.instance!.TurnWarning;
        Assert.True(warning.IsPlaying);

        // Only the stored value changes here; the manager is not told, so it has to pick the
        // switch up during the next frame.
        _store.SetInt(Constants.KEY_SOUND_ON, 0);
        t.Step();

        Assert.Equal(0f, warning.Volume);
        Assert.True(warning.IsPlaying);
        MatchServices.Sounds.Stop(t.H.Engine, "TurnWarning");
        Assert.False(warning.IsPlaying);
    }

    [Fact]
    public void The_match_store_is_the_persistent_store_and_an_unknown_screen_keeps_the_run_going()
    {
        using var t = Table(soundOn: 1, tokenColor: 2);
        Assert.Equal(2, MatchServices.Store.GetInt("tokenColor", 0));
        MatchServices.Store.SetString("Turn", "{}");
        Assert.Equal("{}", _store.GetString("Turn"));

        MatchServices.OpenScreen(t.H.Engine, "NoSuchScreen");
        t.Step();
        Assert.False(t.H.Engine.QuitRequested);
    }

    /// <summary>
    /// A bare name gains its folder, a name that has the folder is kept, and a name without a
    /// registered picture gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("avatar_3", "AvtarImages/avatar_3")]
    [InlineData("AvtarImages/avatar_2", "AvtarImages/avatar_2")]
    [InlineData("photo_9f2.jpg", "")]
    [InlineData("", "")]
    public void The_players_seat_shows_the_stored_photo_when_the_app_has_that_picture(string photo, string shown)
    {
        Zorvik.App.Shell.Art.GamePictures.RegisterAll();
        Preferences.SetUserProfile(new Zorvik.Models.Profile.UserProfile { userId = "u1", photo = photo });
        using var t = Table(soundOn: 1);
        Assert.Equal(shown, MatchServices.SignedInPicture());
        Assert.Equal("u1", MatchServices.SignedInUserId());
    }
}
