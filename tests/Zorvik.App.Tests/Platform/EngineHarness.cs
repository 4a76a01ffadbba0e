/*
 * Drives a headless Engine frame by frame for tests. Time moves by a fixed amount a frame through
 * ManualClock, and input is written into Host.Pending before a frame is run to consume it. The
 * gesture methods therefore each run frames themselves, and a test need not step again for the
 * input to arrive. Errors raised by the engine are gathered in Errors instead of failing the test,
 * so a test that cares has to check the list.
 */
using System.Numerics;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Headless;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Timing;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Tests.Platform;

/// <summary>A headless engine on a manual clock, with steps that read like the behaviour under test.</summary>
public sealed class EngineHarness : IDisposable
{
    public EngineHarness(double frameSeconds = 0.05)
    {
        Clock = new ManualClock(frameSeconds);
        Host = new HeadlessHost(Clock);
        Engine = new Engine(Host);
        // Subscribed right after construction, so errors from nodes a test creates are caught.
        // Each entry is the place, then the message.
        Engine.Error += (e, where) => Errors.Add($"{where}: {e.Message}");
    }

    public ManualClock Clock { get; }
    public HeadlessHost Host { get; }
    public Engine Engine { get; }
    public List<string> Errors { get; } = new();
    /// <summary>
    /// The last presented draw list; throws until a frame has been presented, so step first.
    /// </summary>
    public DrawList Frame => Host.LastFrame ?? throw new InvalidOperationException("no frame presented yet");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.RunFrame();
    }

    /// <summary>Steps until the condition holds; returns the frames it took. Fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (var i = 1; i <= maxFrames; i++)
        {
            // The frame runs before the check, so at least one passes even if the condition
            // already holds, and the smallest result is 1.
            Engine.RunFrame();
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    public void Load(string screen)
    {
        var load = Engine.Screens.LoadScreenAsync(screen);
        // Fails the test if the screen is not loaded within 5 frames.
        StepUntil(() => load.IsDone, 5);
    }

    /// <summary>A root canvas of the screen size at the given scale factor.</summary>
    public Node Canvas(string name = "Canvas", float factor = 1f, int sortOrder = 0)
    {
        var node = Engine.CreateNode(name);
        node.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        node.AddComponent<CanvasScaler>(s => s.ScaleFactor = factor);
        return node;
    }

    public void TapAt(Vector2 point)
    {
        // Press and release go into the same frame with nothing held, so a tap costs one frame and
        // leaves no button down.
        var p = Host.Pending;
        p.Pointer = point;
        p.PointerPressed = true;
        p.PointerReleased = true;
        p.PointerHeld = false;
        Step();
    }

    /// <summary>Taps the centre of a UI node, or where a board node's position shows through the main camera.</summary>
    public void Tap(Node node) => TapAt(ScreenPointOf(node));

    public Vector2 ScreenPointOf(Node node)
    {
        // UI nodes are laid out in screen pixels, so the centre of the rectangle is used directly;
        // other nodes need the main camera to project their world position.
        if (node.TryGetUiSpace(out var space))
        {
            var r = space.ScreenRect;
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
        var cam = Camera.FindMain(Engine) ?? throw new InvalidOperationException("no camera to tap a board node through");
        return cam.WorldToScreen(node.Position);
    }

    public void Press(Vector2 point)
    {
        var p = Host.Pending;
        p.Pointer = point;
        p.PointerPressed = true;
        // PointerHeld stays set for the MoveTo calls that follow, which do not touch it, until
        // Release clears it.
        p.PointerHeld = true;
        Step();
    }

    public void MoveTo(Vector2 point)
    {
        Host.Pending.Pointer = point;
        Step();
    }

    public void Release()
    {
        Host.Pending.PointerReleased = true;
        Host.Pending.PointerHeld = false;
        Step();
    }

    /// <summary>Press, move in <paramref name="steps"/> frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        // The float cast avoids integer division, which would give 0 until the last step. With 4
        // steps the pointer visits 1/4, 1/2, 3/4 and the end, and the drag takes 6 frames with
        // press and release.
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    public void Wheel(Vector2 at, float amount)
    {
        Host.Pending.Pointer = at;
        Host.Pending.Wheel = amount;
        Step();
    }

    public void Type(string text)
    {
        // The text is added character by character, and one frame receives it whole.
        Host.Pending.Typed.AddRange(text);
        Step();
    }

    public void PressKey(Key key)
    {
        Host.Pending.KeysPressed.Add(key);
        Step();
    }

    public void Dispose()
    {
        // The engine was built on the host, so it is disposed while the host still exists.
        Engine.Dispose();
        Host.Dispose();
    }
}
