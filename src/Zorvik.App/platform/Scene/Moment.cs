namespace Zorvik.App.Platform.Scene;

/// <summary>The engine's callbacks on a component, named for error reports.</summary>
public enum Moment : byte
{
    Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy, PauseOn, PauseOff,
}
