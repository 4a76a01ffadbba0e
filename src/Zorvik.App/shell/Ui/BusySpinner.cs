/*
 * Awake creates four child dots sized from the node's width and places them at angle 0; Update
 * then recomputes their positions from the clock, so no angle is stored between frames.
 */
using System.Numerics;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Shell.Ui;

/// <summary>Four seat-coloured dots circling the node's centre, to show that something is running.</summary>
public sealed class BusySpinner : Component
{
    public float TurnsPerSecond = 0.7f;
    private readonly Node[] _dots = new Node[4];

    public override void Awake()
    {
        var size = Node.SizeDelta.X > 0 ? Node.SizeDelta.X : 160f;
        for (var i = 0; i < 4; i++)
        {
            // A local copy keeps the lambda from capturing the shared loop variable.
            var color = UiTheme.SeatColors[i];
            _dots[i] = Node.CreateChild($"Dot{i}").Place(Platform.Scene.AnchorPreset.Center, 0, 0, size * 0.28f, size * 0.28f);
            _dots[i].AddComponent<Image>(img => { img.Shape = ImageShape.Circle; img.Color = color; img.RaycastTarget = false; });
        }
        Place(0);
    }

    public override void Update() => Place((float)(Time.Time * TurnsPerSecond * MathF.Tau));

    private void Place(float angle)
    {
        // At width 100 the radius is 36 and a dot's own is 14, so the ring just reaches the node's
        // edge at 50.
        var radius = (Node.SizeDelta.X > 0 ? Node.SizeDelta.X : 160f) * 0.36f;
        for (var i = 0; i < 4; i++)
        {
            var a = angle + i * MathF.PI / 2;
            _dots[i].AnchoredPosition = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
    }
}
