namespace Zorvik.App.Platform.Scene;

/// <summary>Closes a build opened by <see cref="Engine.BeginBuild"/>.</summary>
public readonly struct BuildScope(Engine engine) : IDisposable
{
    public void Dispose() => engine.EndBuild();
}
