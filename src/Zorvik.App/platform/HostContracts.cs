using System.Numerics;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Platform;

/// <summary>Keys the game reacts to; hosts map their own key codes onto these.</summary>
public enum Key
{
    None,
    Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    D1, D2, D3, D4, D5, D6, D7, D8, D9, D0,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>
/// What the host saw since the previous frame. The window host fills it from the OS; tests fill it by hand.
/// Pointer coordinates are already in logical screen pixels.
/// </summary>
public sealed class InputFrame
{
    public Vector2 Pointer;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public float Wheel;
    public readonly List<Key> KeysPressed = new(8);
    public readonly List<char> Typed = new(8);
    /// <summary>Paths of files dropped on the window this frame.</summary>
    public readonly List<string> DroppedFiles = new(1);
    public bool WindowFocused = true;
    public bool WindowMinimised;
    /// <summary>The window is hidden (not shown on any screen); with minimised, the app is in the background.</summary>
    public bool WindowHidden;
    /// <summary>A Shift key is held down.</summary>
    public bool ShiftHeld;

    public void ClearEvents()
    {
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
        KeysPressed.Clear();
        Typed.Clear();
        DroppedFiles.Clear();
    }
}

/// <summary>Plays generated sounds; the silent backend is used headless and when no audio device opens.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsReady { get; }
    /// <summary>Loads WAV bytes under a handle; returns -1 when it cannot.</summary>
    int Load(string name, byte[] wav);
    void Play(int handle, float volume, bool loop);
    void Stop(int handle);
    void SetVolume(int handle, float volume);
    bool IsPlaying(int handle);
    /// <summary>Called once per frame (looping sounds are restarted here).</summary>
    void Update();
}

public sealed class SilentAudio : IAudioBackend
{
    public bool IsReady => false;
    public int Load(string name, byte[] wav) => -1;
    public void Play(int handle, float volume, bool loop) { }
    public void Stop(int handle) { }
    public void SetVolume(int handle, float volume) { }
    public bool IsPlaying(int handle) => false;
    public void Update() { }
    public void Dispose() { }
}

/// <summary>
/// A host drives the frame loop: the window host (Raylib) and the headless host implement it.
/// The loop asks it for input, hands it the frame to show, and reads the real time that passed.
/// </summary>
public interface IHostBackend : IDisposable
{
    bool IsHeadless { get; }
    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }
    /// <summary>Seconds of real time since the previous call (the window host measures; headless returns a fixed step).</summary>
    double NextFrameSeconds();
    /// <summary>
    /// The logical screen size the host shows, read at the start of every frame: the window host derives it from
    /// the window's shape; null leaves the engine's <see cref="Engine.ScreenWidth"/>/<see cref="Engine.ScreenHeight"/>
    /// as they are (headless, or a fixed --resolution).
    /// </summary>
    (int Width, int Height)? ScreenSize { get; }
    void PollInput(InputFrame into);
    void Present(DrawList frame);
    /// <summary>Writes what was last presented as a PNG; false when the host cannot (headless).</summary>
    bool SaveScreenshot(string absolutePath);
    /// <summary>Encodes the last presented frame as PNG or JPEG bytes; null when the host cannot.</summary>
    byte[]? CaptureScreen(bool jpeg);
    IAudioBackend Audio { get; }
}
