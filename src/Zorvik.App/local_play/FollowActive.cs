using Zorvik.App.Platform.Scene;

namespace Zorvik.App.LocalPlay;

/// <summary>Keeps another node (a panel's shadow) shown exactly while this one is.</summary>
public sealed class FollowActive : Component
{
    public Node? Target;

    public override void OnEnable() => Target?.SetActive(true);

    public override void OnDisable()
    {
        if (Target is { IsDestroyed: false }) Target.SetActive(false);
    }
}
