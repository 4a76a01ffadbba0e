namespace Zorvik.App.Tests.Platform.Window;

/// <summary>Tests that open a real window: raylib has one window per process, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
