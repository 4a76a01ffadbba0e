using Zorvik.App.Platform.Audio;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Services;

namespace Zorvik.App.Shell;

/// <summary>
/// Every sound of the app as a named source, kept across screens. Other components play and stop the sources
/// directly; every frame the manager re-applies the player's "Sound" and "Music" switches to their volumes, so a
/// switch takes effect within one frame without restarting anything.
/// </summary>
public sealed class GameSoundManger : Component
{
    // Clip names of the sound set, by member.
    public const string ClipClick = "click";
    public const string ClipLobbyMusic = "lobby_music";
    public const string ClipGameStart = "game_start";
    public const string ClipGameWin = "game_win";
    public const string ClipGameLose = "game_lose";
    public const string ClipPinStep = "pin_step";
    public const string ClipDiceRoll = "dice_roll";
    public const string ClipSafeCell = "safe_cell";
    public const string ClipWinBox = "win_box";
    public const string ClipCapture = "capture";
    public const string ClipSix = "six";
    public const string ClipSearching = "searching";
    public const string ClipTurnWarning = "turn_warning";

    public AudioSource SoundButtonClick = null!;
    public AudioSource SoundBgMusic = null!;
    public AudioSource SoundGameStart = null!;
    public AudioSource WinnerScreen = null!;
    public AudioSource PinMove = null!;
    public AudioSource DiceRoll = null!;
    public AudioSource StopPoint = null!;
    public AudioSource WinBox = null!;
    public AudioSource BiteSound = null!;
    public AudioSource Got6OnDice = null!;
    public AudioSource GameStart = null!;
    public AudioSource GameLoose = null!;
    public AudioSource GameWin = null!;
    public AudioSource Searching = null!;
    public AudioSource TurnWarning = null!;

    /// <summary>The live manager, set when it starts; every other component plays its sounds through it.</summary>
    public static GameSoundManger? instance;

    private static GameSoundManger? _instance;

    /// <summary>The manager that lives on across screens.</summary>
    public static GameSoundManger? Instance => _instance;

    private AudioSource[] _effects = [];

    /// <summary>Set by the host that keeps the display awake; the desktop has no sleep time-out to hold off.</summary>
    public static Action? KeepScreenAwake;

    public override void Awake()
    {
        if (_instance is not null && _instance != this && !_instance.IsDestroyed)
        {
            Destroy(Node);
            return;
        }
        _instance = this;
        Engine.DontDestroyOnLoad(Node);
        BuildSources();
    }

    public override void Start() => instance = this;

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (instance == this) instance = null;
    }

    /// <summary>The thirteen effects sources (everything but the two music sources), in member order.</summary>
    public IReadOnlyList<AudioSource> EffectsSources => _effects;

    private void BuildSources()
    {
        SoundButtonClick = Source(nameof(SoundButtonClick), ClipClick, false);
        SoundBgMusic = Source(nameof(SoundBgMusic), ClipLobbyMusic, true);
        SoundGameStart = Source(nameof(SoundGameStart), ClipGameStart, false);
        WinnerScreen = Source(nameof(WinnerScreen), ClipGameWin, false);
        PinMove = Source(nameof(PinMove), ClipPinStep, false);
        DiceRoll = Source(nameof(DiceRoll), ClipDiceRoll, false);
        StopPoint = Source(nameof(StopPoint), ClipSafeCell, false);
        WinBox = Source(nameof(WinBox), ClipWinBox, false);
        BiteSound = Source(nameof(BiteSound), ClipCapture, false);
        Got6OnDice = Source(nameof(Got6OnDice), ClipSix, false);
        GameStart = Source(nameof(GameStart), ClipGameStart, false);
        GameLoose = Source(nameof(GameLoose), ClipGameLose, false);
        GameWin = Source(nameof(GameWin), ClipGameWin, false);
        Searching = Source(nameof(Searching), ClipSearching, true);
        TurnWarning = Source(nameof(TurnWarning), ClipTurnWarning, true);
        _effects =
        [
            SoundButtonClick, SoundGameStart, WinnerScreen, PinMove, DiceRoll, StopPoint, WinBox, BiteSound,
            Got6OnDice, GameStart, GameLoose, GameWin, TurnWarning,
        ];
    }

    private AudioSource Source(string name, string clip, bool loop)
    {
        if (!Engine.Sounds.Contains(clip)) Engine.Sounds.Register(clip, SilentClip.Make(loop ? 1.0 : 0.2));
        var node = Node.CreateChild(name);
        return node.AddComponent<AudioSource>(a => { a.Clip = clip; a.Loop = loop; });
    }

    public override void Update()
    {
        KeepScreenAwake?.Invoke();
        if (Preferences.IsOn(Constants.KEY_SOUND_ON)) PlayGameMusic();
        else StopGameMusic();
        if (Preferences.IsOn(Constants.KEY_MUSIC_ON)) PlayBgMusic();
        else StopBgMusic();
    }

    public void PlayButtonClick() => SoundButtonClick.Play();

    /// <summary>Full volume for the effects sources; playing sources go on playing.</summary>
    public void PlayGameMusic()
    {
        foreach (var s in _effects) s.Volume = 1f;
    }

    /// <summary>Silences the effects sources without stopping them.</summary>
    public void StopGameMusic()
    {
        foreach (var s in _effects) s.Volume = 0f;
    }

    /// <summary>The search music is audible; the lobby music only on the lobby, and it is stopped elsewhere.</summary>
    public void PlayBgMusic()
    {
        Searching.Volume = 1f;
        if (Engine.Screens.ActiveScreen == Constants.Scene_Lobby) SoundBgMusic.Volume = 1f;
        else
        {
            SoundBgMusic.Volume = 0f;
            SoundBgMusic.Stop();
        }
    }

    /// <summary>Both music sources silent, still playing.</summary>
    public void StopBgMusic()
    {
        SoundBgMusic.Volume = 0f;
        Searching.Volume = 0f;
    }

    /// <summary>The click every button and switch plays first; silent when no manager exists yet.</summary>
    public static void Click() => instance?.PlayButtonClick();
}

/// <summary>A silent 16-bit mono WAV, standing in for a clip the sound set does not provide.</summary>
public static class SilentClip
{
    public static byte[] Make(double seconds, int sampleRate = 22050)
    {
        var samples = Math.Max(1, (int)(seconds * sampleRate));
        var data = samples * 2;
        var wav = new byte[44 + data];
        void Ascii(int at, string s) { for (var i = 0; i < s.Length; i++) wav[at + i] = (byte)s[i]; }
        void I32(int at, int v) => BitConverter.TryWriteBytes(wav.AsSpan(at, 4), v);
        void I16(int at, short v) => BitConverter.TryWriteBytes(wav.AsSpan(at, 2), v);
        Ascii(0, "RIFF"); I32(4, 36 + data); Ascii(8, "WAVE");
        Ascii(12, "fmt "); I32(16, 16); I16(20, 1); I16(22, 1); I32(24, sampleRate); I32(28, sampleRate * 2); I16(32, 2); I16(34, 16);
        Ascii(36, "data"); I32(40, data);
        return wav;
    }
}
