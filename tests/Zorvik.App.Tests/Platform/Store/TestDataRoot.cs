using System.Runtime.CompilerServices;
using Zorvik.App.Platform;

namespace Zorvik.App.Tests.Platform.Store;

/// <summary>Points the app's folders at a throwaway root before any test runs, so no test reaches the real home.</summary>
internal static class TestDataRoot
{
    public static readonly string Root =
        Path.Combine(Path.GetTempPath(), "zorvik-tests-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));

#pragma warning disable CA2255 // a test assembly is exactly where this belongs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseThrowawayRoot() => AppPaths.UseRoot(Root);
}
