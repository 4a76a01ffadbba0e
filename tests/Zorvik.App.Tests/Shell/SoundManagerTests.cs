/*
 * Checks how GameSoundManger keeps its audio sources in step with the "SoundOn" and "MusicOn"
 * switches and with the active screen. The tests write a switch straight to the memory store and
 * step a frame, because the manager picks up the change during a frame and not at the write.
 * Muting sets the volume to 0 and leaves the source playing, whereas lobby music on another screen
 * is really stopped. Play counts from the engine tell a continued sound from a restarted one.
 */
using Zorvik.App.Platform.Audio;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Platform.Web;

namespace Zorvik.App.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class SoundManagerTests : IDisposable
{
    private readonly ShellHarness _h = new();

    /// <summary>
    /// Field initialisers run before this body, so the harness has already installed its memory
    /// store and the defaults are written there.
    /// </summary>
    public SoundManagerTests() => Preferences.WriteStartDefaults();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void All_fifteen_sources_exist_and_missing_clips_get_silent_stand_ins()
    {
        var m = _h.Sounds;
        AudioSource[] all =
        [
            m.SoundButtonClick, m.SoundBgMusic, m.SoundGameStart, m.WinnerScreen, m.PinMove, m.DiceRoll, m.StopPoint, m.WinBox,
            m.BiteSound, m.Got6OnDice, m.GameStart, m.GameLoose, m.GameWin, m.Searching, m.TurnWarning,
        ];
        // Distinct proves that no two properties share a source. The effects list holds 13 because
        // the background music and the search music are left out of the 15.
        Assert.Equal(15, all.Distinct().Count());
        Assert.Equal(13, m.EffectsSources.Count);
        Assert.DoesNotContain(m.SoundBgMusic, m.EffectsSources);
        Assert.DoesNotContain(m.Searching, m.EffectsSources);
        foreach (var s in all) Assert.True(_h.Engine.Engine.Sounds.Contains(s.Clip!), s.Clip);
        Assert.Same(m, GameSoundManger.instance);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_lives_on_across_screens()
    {
        var first = _h.Sounds;
        var second = _h.Engine.Engine.CreateNode("AnotherSounds").AddComponent<GameSoundManger>();
        // The duplicate is gone only after a frame has run, so the step must come before the
        // check.
        _h.Step();
        Assert.True(second.IsDestroyed);
        _h.Load("Lobby");
        _h.Load("Game");
        Assert.False(first.IsDestroyed);
        Assert.Same(first, GameSoundManger.Instance);
    }

    [Fact]
    public void Sound_off_silences_a_looping_warning_at_the_next_frame_and_on_brings_it_back_without_a_restart()
    {
        _h.Load("Game");
        var warning = _h.Sounds.TurnWarning;
        warning.Play();
        // Taken after Play, so an equal count at the end shows that the warning was never started
        // again.
        var plays = _h.Engine.Engine.Sounds.PlayCount(GameSoundManger.ClipTurnWarning);

        _h.Store.SetInt("SoundOn", 0);
        _h.Step();
        Assert.Equal(0f, warning.Volume);
        Assert.True(warning.IsPlaying);
        Assert.All(_h.Sounds.EffectsSources, s => Assert.Equal(0f, s.Volume));

        _h.Store.SetInt("SoundOn", 1);
        _h.Step();
        Assert.Equal(1f, warning.Volume);
        Assert.True(warning.IsPlaying);
        Assert.Equal(plays, _h.Engine.Engine.Sounds.PlayCount(GameSoundManger.ClipTurnWarning));
    }

    [Fact]
    public void Music_off_in_the_lobby_mutes_without_stopping_and_on_resumes_at_full_volume()
    {
        _h.Load("Lobby");
        var music = _h.Sounds.SoundBgMusic;
        music.Play();

        _h.Store.SetInt("MusicOn", 0);
        _h.Step(3);
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.Volume);

        _h.Store.SetInt("MusicOn", 1);
        _h.Step();
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Volume);
        // The single play is the one made by the test; turning music back on only raised the
        // volume.
        Assert.Equal(1, _h.Engine.Engine.Sounds.PlayCount(GameSoundManger.ClipLobbyMusic));
    }

    [Fact]
    public void Lobby_music_is_stopped_on_every_other_screen_while_music_is_on()
    {
        _h.Load("Lobby");
        _h.Sounds.SoundBgMusic.Play();
        _h.Load("Game");
        // The load alone is not relied on; this frame lets the manager see the new screen and stop
        // the music.
        _h.Step();
        Assert.False(_h.Sounds.SoundBgMusic.IsPlaying);

        // Something starting it on the match screen is stopped again by the next frame.
        _h.Sounds.SoundBgMusic.Play();
        _h.Step();
        Assert.False(_h.Sounds.SoundBgMusic.IsPlaying);
        Assert.Equal(0f, _h.Sounds.SoundBgMusic.Volume);
    }

    [Fact]
    public void With_music_off_the_search_music_starts_and_stops_silently()
    {
        // The search music obeys the music switch, not the sound switch, which fits its absence
        // from the effects list.
        _h.Store.SetInt("MusicOn", 0);
        _h.Load("Lobby");
        _h.Sounds.Searching.Play();
        _h.Step();
        Assert.True(_h.Sounds.Searching.IsPlaying);
        Assert.Equal(0f, _h.Sounds.Searching.Volume);
        _h.Sounds.Searching.Stop();
        _h.Step();
        Assert.False(_h.Sounds.Searching.IsPlaying);

        _h.Store.SetInt("MusicOn", 1);
        _h.Step();
        // The volume follows the switch even for a stopped source, so the next Play is heard at
        // full level.
        Assert.Equal(1f, _h.Sounds.Searching.Volume);
    }

    /// <summary>
    /// Only the exact value 1 means on; a test for non-zero would wrongly let 2 and -1 through.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_switch_holding_anything_but_one_counts_as_off(int value)
    {
        _h.Store.SetInt("SoundOn", value);
        _h.Step();
        Assert.Equal(0f, _h.Sounds.DiceRoll.Volume);
    }
}
