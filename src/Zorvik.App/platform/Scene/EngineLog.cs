namespace Zorvik.App.Platform.Scene;

/// <summary>
/// Where the engine writes its warnings. Standard error until the app's logger takes over by setting
/// <see cref="Sink"/>; the engine must never depend on that logger existing.
/// </summary>
public static class EngineLog
{
    public static Action<string>? Sink { get; set; }

    public static void Warn(string message)
    {
        var sink = Sink;
        if (sink is not null) sink(message);
        else Console.Error.WriteLine(message);
    }
}
