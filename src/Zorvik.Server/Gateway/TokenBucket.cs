namespace Zorvik.Server.Gateway;

/// <summary>A per-connection message budget: <c>rate</c> per second on average, bursts up to <c>burst</c>.</summary>
internal sealed class TokenBucket(double rate, int burst, TimeProvider time)
{
    private double _tokens = burst;
    private long _last = time.GetTimestamp();

    public bool TryTake()
    {
        var now = time.GetTimestamp();
        _tokens = Math.Min(burst, _tokens + time.GetElapsedTime(_last, now).TotalSeconds * rate);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
