using Zorvik.App.Platform.Store;

namespace Zorvik.App.Services;

/// <summary>The device's identifier and platform name, as profiles and logins report them.</summary>
public static class DeviceInfo
{
    private const string DeviceIdKey = "device_id";

    /// <summary>"Linux", "Windows" or "OSX".</summary>
    public static string PlatformName =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>A random identifier made on first use and kept in the store, so it stays the same across runs.</summary>
    public static string DeviceId => IdIn(Preferences.Store);

    internal static string IdIn(ISettingsStore store)
    {
        var id = store.GetString(DeviceIdKey);
        if (id.Length == 32) return id;
        id = Guid.NewGuid().ToString("N");
        store.SetString(DeviceIdKey, id);
        return id;
    }
}
