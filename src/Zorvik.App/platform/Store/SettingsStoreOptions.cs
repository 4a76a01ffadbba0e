namespace Zorvik.App.Platform.Store;

public sealed class SettingsStoreOptions
{
    /// <summary>Keys whose values are encrypted at rest (the app protects "user_profile" and "login_info").</summary>
    public IReadOnlyCollection<string> ProtectedKeys { get; init; } = [];

    /// <summary>
    /// How long after the first unsaved change the file is written. Zero writes on every change;
    /// <see cref="Timeout.InfiniteTimeSpan"/> writes only on <see cref="ISettingsStore.Save"/> and on dispose.
    /// </summary>
    public TimeSpan SaveDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Drives the save delay and names the files of corrupt copies.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public string FileName { get; init; } = "settings.json";

    public string KeyFileName { get; init; } = "settings.key";
}
