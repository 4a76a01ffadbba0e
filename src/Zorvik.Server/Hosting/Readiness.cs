using Zorvik.Server.Backend;
using Zorvik.Server.Rooms;

namespace Zorvik.Server.Hosting;

/// <summary>
/// "/ready": whether this process can take players now. Unlike "/health" (the process is alive) it answers 503
/// while the database does not answer or the room service (the silo that stores and runs rooms) cannot be
/// reached, each within a short bound, and names what failed.
/// </summary>
public static class Readiness
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(3);

    public static void Map(WebApplication app) => app.MapGet("/ready", async (HttpContext h) =>
    {
        var checks = new Dictionary<string, string>(StringComparer.Ordinal);
        long? held = null;
        if (h.RequestServices.GetService<ZorvikBackend>() is { } backend)
        {
            checks["database"] = await CheckAsync(async cancel =>
                held = await backend.Core.Db.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM escrows WHERE state = 'held'"), cancel));
        }
        var grains = h.RequestServices.GetRequiredService<IGrainFactory>();
        checks["rooms"] = await CheckAsync(cancel => grains.GetGrain<IRoomGrain>("~ready").IsLive().WaitAsync(cancel));
        var ready = checks.Values.All(v => v == "ok");
        return Results.Json(new { status = ready ? "ready" : "unavailable", checks, heldEscrows = held, version = ServerHost.Version },
            statusCode: ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    });

    private static async Task<string> CheckAsync(Func<CancellationToken, Task> probe)
    {
        using var bound = new CancellationTokenSource(Bound);
        try
        {
            await probe(bound.Token).WaitAsync(bound.Token);
            return "ok";
        }
        catch (OperationCanceledException)
        {
            return $"no answer within {Bound.TotalSeconds:0} s";
        }
        catch (Exception e)
        {
            // The kind of failure only: messages may carry connection details.
            return "failed: " + e.GetType().Name;
        }
    }
}
