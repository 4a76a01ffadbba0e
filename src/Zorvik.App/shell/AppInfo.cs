using System.Reflection;

namespace Zorvik.App.Shell;

/// <summary>Who this build is: the version string the splash shows and the room service is told.</summary>
public static class AppInfo
{
    /// <summary>Major.minor of the assembly version, e.g. "2.1"; read as a decimal number by the version check.</summary>
    public static string Version { get; } = FromAssembly();

    private static string FromAssembly()
    {
        var v = typeof(AppInfo).Assembly.GetName().Version ?? new Version(0, 0);
        return $"{v.Major}.{v.Minor}";
    }
}
