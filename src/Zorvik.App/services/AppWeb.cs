using Zorvik.App.Platform.Web;

namespace Zorvik.App.Services;

/// <summary>The one web request runner the app's components share (one connection pool for the run).</summary>
public static class AppWeb
{
    private static WebRequestRunner? _runner;

    public static WebRequestRunner Runner
    {
        get => _runner ??= new WebRequestRunner();
        set => _runner = value;
    }

    /// <summary>Aborts what is in flight and drops the runner (app exit, tests).</summary>
    public static void Reset()
    {
        _runner?.Dispose();
        _runner = null;
    }
}
