using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Zorvik.Server.Contracts;
using Zorvik.Server.Rooms;

namespace Zorvik.Server.Match;

/// <summary>
/// Finds money and room records that no live room looks after: at start-up (a restart or crash left them) and
/// then now and again (a silo of the cluster went down with its rooms). Every held escrow whose room does not
/// hold the match any more is refunded; a current room that no longer exists is cleared. The room grain is
/// asked, so a room alive on another silo keeps its match.
/// </summary>
public sealed class EscrowSweep(IGrainFactory grains, IServiceProvider services, IOptions<MatchSettings> settings, RoomClock clock,
    ILogger<EscrowSweep> log) : BackgroundService
{
    /// <summary>
    /// The first sweep runs before the server takes connections (the silo is up by then), so that a player who
    /// comes back after a restart is never sent to a room that died with the old process.
    /// </summary>
    public override async Task StartAsync(CancellationToken cancel)
    {
        if (services.GetService<IMatchBank>() is { } bank) await RoundAsync(bank, cancel);
        await base.StartAsync(cancel);
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (services.GetService<IMatchBank>() is not { } bank) return;
        var every = TimeSpan.FromSeconds(Math.Max(1, settings.Value.SweepSeconds));
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(every, clock.Time, stop); }
            catch (OperationCanceledException) { return; }
            await RoundAsync(bank, stop);
        }
    }

    private async Task RoundAsync(IMatchBank bank, CancellationToken stop)
    {
        try
        {
            await SweepAsync(bank, stop);
        }
        catch (Exception e) when (!stop.IsCancellationRequested)
        {
            // The database or the cluster does not answer now; the next round tries again.
            log.LogWarning(e, "Escrow sweep failed; again in {Seconds} s", settings.Value.SweepSeconds);
        }
    }

    /// <returns>How many escrows were refunded.</returns>
    public async Task<int> SweepAsync(IMatchBank bank, CancellationToken cancel)
    {
        var refunded = 0;
        foreach (var held in await bank.HeldEscrowsAsync(cancel))
        {
            if (await grains.GetGrain<IRoomGrain>(held.RoomName).HoldsMatch(held.MatchId)) continue;
            if (await bank.RefundStakesAsync(held.MatchId, cancel))
            {
                refunded++;
                log.LogWarning("Stakes of {Match} ({Amount} chips) refunded: its room {Room} no longer plays it", held.MatchId, held.Amount, held.RoomName);
            }
            // No gift can be delivered in a room that no longer plays its match: what was paid for one goes back.
            await bank.RefundUndeliveredGiftsAsync(held.RoomName, cancel);
        }
        foreach (var room in await bank.CurrentRoomNamesAsync(cancel))
        {
            if (await grains.GetGrain<IRoomGrain>(room).IsLive()) continue;
            await bank.ClearCurrentRoomAsync(room, cancel);
            log.LogInformation("Current room {Room} cleared: the room no longer exists", room);
        }
        return refunded;
    }
}
