namespace Zorvik.App.Platform.Screens;

/// <summary>
/// Builds one screen: creates its nodes and wires its components. Components added while a layout builds
/// receive Awake and OnEnable only after Build returns, so they see the fields the layout set.
/// </summary>
public interface IScreenLayout
{
    void Build(Engine engine);
}
