using System.Numerics;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Animation;

/// <summary>Common states: a pulse that scales, a blink of the tint, a spin.</summary>
public static class AnimStates
{
    /// <summary>Scale swings from <paramref name="min"/> to <paramref name="max"/> and back once per period.</summary>
    public static AnimState Pulse(string name, float min, float max, float period, bool loop = true) =>
        new(name, period, loop, (node, t) =>
        {
            var k = (1f - MathF.Cos(t / period * 2f * MathF.PI)) * 0.5f;
            node.LocalScale = new Vector3(min + (max - min) * k);
        });

    /// <summary>Tint alpha is full for the first half of each period and <paramref name="lowAlpha"/> for the second.</summary>
    public static AnimState Blink(string name, float period, float lowAlpha = 0f, bool loop = true) =>
        new(name, period, loop, (node, t) => node.Color = node.Color.WithAlpha(t < period * 0.5f ? 1f : lowAlpha));

    /// <summary>Turns about the local Y axis (or Z for UI) at the given degrees per second.</summary>
    public static AnimState Spin(string name, float degreesPerSecond, bool aroundZ = false) =>
        new(name, 360f / MathF.Max(1e-3f, MathF.Abs(degreesPerSecond)), true, (node, t) =>
        {
            var angle = degreesPerSecond * t % 360f;
            var e = node.LocalEulerAngles;
            node.LocalEulerAngles = aroundZ ? e with { Z = angle } : e with { Y = angle };
        });
}
