namespace Zorvik.Server.Gateway;

/// <summary>
/// Puts the numbered notices of one subscription back in order. Closed until the reply that starts the
/// subscription has gone out, so nothing overtakes it. The caller holds the connection's lock.
/// </summary>
internal sealed class SequencedInbox(Guid subscription, int maxHeld)
{
    private readonly SortedDictionary<long, byte[]> _held = [];
    private long _next = 1;
    private bool _open;

    public Guid Subscription { get; } = subscription;

    /// <summary>Notices skipped because one went missing; each skip is logged by the caller.</summary>
    public long Skipped { get; private set; }

    public void Offer(long seq, byte[] utf8, Action<byte[]> deliver)
    {
        if (seq < _next) return; // a duplicate
        // The usual case, the next one in order with nothing held: straight through, nothing kept.
        if (_open && seq == _next && _held.Count == 0)
        {
            _next++;
            deliver(utf8);
            return;
        }
        _held[seq] = utf8;
        if (_open) Drain(deliver);
    }

    public void Open(Action<byte[]> deliver)
    {
        _open = true;
        Drain(deliver);
    }

    private void Drain(Action<byte[]> deliver)
    {
        while (true)
        {
            if (_held.Remove(_next, out var utf8))
            {
                _next++;
                deliver(utf8);
                continue;
            }
            // A notice that never comes would stall the rest: past the limit, go on from the next one held.
            if (_held.Count <= maxHeld) return;
            var first = _held.Keys.First();
            Skipped += first - _next;
            _next = first;
        }
    }
}
