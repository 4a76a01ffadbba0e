namespace Zorvik.App.Platform.Screens;

/// <summary>A layout given as a method, for small screens and tests.</summary>
public sealed class DelegateLayout(Action<Engine> build) : IScreenLayout
{
    private readonly Action<Engine> _build = build ?? throw new ArgumentNullException(nameof(build));

    public void Build(Engine engine) => _build(engine);
}
