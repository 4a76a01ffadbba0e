using Zorvik.App.Platform;
using Zorvik.App.Platform.Audio;
using Zorvik.App.Platform.Scene;
using Zorvik.Rules.Dice;

namespace Zorvik.App;

/// <summary>
/// The narrow doors the match screen reaches the rest of the app through. The shell sets them when it starts
/// (sounds through its sound manager, the store, dialogs, screen changes); until then each has a working
/// default so a match plays on its own (headless runs, tests, the command-line launcher).
/// </summary>
public static class MatchServices
{
    /// <summary>Where local dice numbers come from; seeded by the launcher for reproducible matches.</summary>
    public static IDiceSource Dice = new SystemDice();

    /// <summary>Plays the match's sounds by their sound-manager member name.</summary>
    public static IMatchSounds Sounds = new EngineMatchSounds();

    /// <summary>The persistent store as far as the match reads and writes it.</summary>
    public static IMatchStore Store = new MemoryMatchStore();

    /// <summary>User id of the signed-in player (empty when nobody is signed in).</summary>
    public static Func<string> SignedInUserId = () => "";

    /// <summary>Picture reference of the signed-in player's avatar (empty for none).</summary>
    public static Func<string> SignedInPicture = () => "";

    /// <summary>Shows a short message to the player.</summary>
    public static Action<string> Toast = message => Log.Info($"toast: {message}");

    /// <summary>Hides the shared loader (the match screen does when it is enabled).</summary>
    public static Action HideLoader = () => { };

    /// <summary>Hands a file to the desktop share stand-in: file path, subject, text.</summary>
    public static Action<string, string, string> Share = DefaultShare;

    /// <summary>Opens a screen by name; a screen this build does not have ends the run instead.</summary>
    public static Action<Engine, string> OpenScreen = DefaultOpenScreen;

    /// <summary>Raises a match event through the room session (online only): code, JSON content.</summary>
    public static Action<byte, string> RaiseEvent = (code, json) => Log.Info($"match event {code} not sent (no room session): {json}");

    /// <summary>True while the room session is inside a room.</summary>
    public static Func<bool> InRoom = () => false;

    /// <summary>Leaves the room; the action runs once it has been left.</summary>
    public static Action<Action> LeaveRoom = done => done();

    /// <summary>The "user_profile" JSON of the room player with this user id (empty when there is none).</summary>
    public static Func<string, string> RoomPlayerProfile = _ => "";

    /// <summary>Puts every door back to its default (tests, a fresh launch).</summary>
    public static void Reset()
    {
        Dice = new SystemDice();
        Sounds = new EngineMatchSounds();
        Store = new MemoryMatchStore();
        SignedInUserId = () => "";
        SignedInPicture = () => "";
        Toast = message => Log.Info($"toast: {message}");
        HideLoader = () => { };
        Share = DefaultShare;
        OpenScreen = DefaultOpenScreen;
        RaiseEvent = (code, json) => Log.Info($"match event {code} not sent (no room session): {json}");
        InRoom = () => false;
        LeaveRoom = done => done();
        RoomPlayerProfile = _ => "";
    }

    private static void DefaultOpenScreen(Engine engine, string name)
    {
        if (engine.Screens.IsRegistered(name)) engine.Screens.LoadScreenAsync(name);
        else
        {
            Log.Info($"screen '{name}' is not part of this build; ending the run");
            engine.RequestQuit();
        }
    }

    /// <summary>The desktop share: the picture is copied to the pictures folder and the player is told where.</summary>
    private static void DefaultShare(string file, string subject, string text)
    {
        try
        {
            var target = Path.Combine(AppPaths.PicturesFolder, $"zorvik-win-{DateTime.Now:yyyyMMdd-HHmmss}.png");
            File.Copy(file, target, overwrite: true);
            Toast($"Saved to {target} — {text}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Toast($"Could not save the picture: {e.Message}");
        }
    }
}

/// <summary>Uniform dice numbers from the shared random generator.</summary>
public sealed class SystemDice : IDiceSource
{
    public int Roll() => Random.Shared.Next(1, 7);
    public int Next(int count) => Random.Shared.Next(count);
}

/// <summary>Sounds by the sound manager's member names (<c>DiceRoll</c>, <c>PinMove</c> ...).</summary>
public interface IMatchSounds
{
    void Play(Engine engine, string member);
    void PlayLoop(Engine engine, string member);
    void Stop(Engine engine, string member);
}

/// <summary>The store keys the match reads and writes ("tokenColor", "Turn" ...).</summary>
public interface IMatchStore
{
    int GetInt(string key, int fallback);
    string GetString(string key, string fallback);
    void SetString(string key, string value);
    void DeleteKey(string key);
}

public sealed class MemoryMatchStore : IMatchStore
{
    private readonly Dictionary<string, string> _values = new();
    public int GetInt(string key, int fallback) => _values.TryGetValue(key, out var v) && int.TryParse(v, out var n) ? n : fallback;
    public string GetString(string key, string fallback) => _values.GetValueOrDefault(key, fallback);
    public void SetString(string key, string value) => _values[key] = value;
    public void SetInt(string key, int value) => _values[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public void DeleteKey(string key) => _values.Remove(key);
}

/// <summary>Plays through one persistent audio node with the clip names of the sound library.</summary>
public sealed class EngineMatchSounds : IMatchSounds
{
    private static readonly Dictionary<string, string> Clips = new()
    {
        ["SoundButtonClick"] = "click", ["DiceRoll"] = "dice_roll", ["PinMove"] = "pin_step", ["StopPoint"] = "safe_cell",
        ["WinBox"] = "win_box", ["BiteSound"] = "capture", ["Got6OnDice"] = "six", ["GameStart"] = "game_start",
        ["GameWin"] = "game_win", ["GameLoose"] = "game_lose", ["TurnWarning"] = "turn_warning",
    };

    private readonly Dictionary<string, AudioSource> _loops = new();
    private Node? _node;
    private AudioSource? _oneShots;

    public static string ClipOf(string member) => Clips.GetValueOrDefault(member, member);

    public void Play(Engine engine, string member) => Source(engine)?.PlayOneShot(ClipOf(member));

    public void PlayLoop(Engine engine, string member)
    {
        var src = Source(engine);
        if (src is null) return;
        if (!_loops.TryGetValue(member, out var loop) || loop.IsDestroyed)
        {
            loop = _node!.AddComponent<AudioSource>();
            loop.Clip = ClipOf(member);
            loop.Loop = true;
            _loops[member] = loop;
        }
        if (!loop.IsPlaying) loop.Play();
    }

    public void Stop(Engine engine, string member)
    {
        if (_loops.TryGetValue(member, out var loop) && !loop.IsDestroyed) loop.Stop();
    }

    private AudioSource? Source(Engine engine)
    {
        if (_node is null || _node.IsDestroyed || _node.Engine != engine)
        {
            _loops.Clear();
            _node = engine.CreateNode("MatchSounds");
            engine.DontDestroyOnLoad(_node);
            _oneShots = _node.AddComponent<AudioSource>();
        }
        return _oneShots;
    }
}
