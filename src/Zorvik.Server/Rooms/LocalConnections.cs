using System.Collections.Concurrent;

namespace Zorvik.Server.Rooms;

/// <summary>
/// The connections of this process's gateway, by the id of their observer reference. A room on this silo hands
/// notices to them directly instead of through a one-way grain call: the same text and sequence numbers, one
/// message hop less per member. Connections of other processes are reached through their observer as before.
/// </summary>
public sealed class LocalConnections
{
    private readonly ConcurrentDictionary<GrainId, IConnectionObserver> _local = new();

    /// <summary>Connections open in this process; one leaves only after its seat and sessions are let go.</summary>
    public int Count => _local.Count;

    public void Add(IConnectionObserver reference, IConnectionObserver local) => _local[reference.GetGrainId()] = local;

    public void Remove(IConnectionObserver reference) => _local.TryRemove(reference.GetGrainId(), out _);

    /// <summary>The local object behind <paramref name="reference"/> when it lives in this process, else the reference.</summary>
    public IConnectionObserver Resolve(IConnectionObserver reference) =>
        _local.TryGetValue(reference.GetGrainId(), out var local) ? local : reference;
}
