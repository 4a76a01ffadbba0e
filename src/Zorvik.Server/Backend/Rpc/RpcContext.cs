using System.Globalization;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Backend.Rpc;

/// <summary>One call being handled: who sent it and its data as a string map (keys matched without regard to case).</summary>
public sealed class RpcContext(RpcCaller caller, IReadOnlyDictionary<string, string?> args, CancellationToken cancel)
{
    public RpcCaller Caller => caller;
    public CancellationToken Cancel => cancel;
    public IReadOnlyDictionary<string, string?> Args => args;

    /// <summary>The signed-in user; only calls with <see cref="Access.Session"/> may read it.</summary>
    public string UserId => caller.UserId ?? throw new RpcRefusal("Please log in first.");

    public string Str(string key) => args.TryGetValue(key, out var v) ? v ?? "" : "";

    public string Trimmed(string key) => Str(key).Trim();

    public string Required(string key, string message)
    {
        var v = Trimmed(key);
        return v.Length > 0 ? v : throw new RpcRefusal(message);
    }

    /// <summary>A whole number in decimal (surrounding spaces and leading zeros allowed), or a refusal.</summary>
    public long Long(string key, long min = long.MinValue, long max = long.MaxValue)
    {
        var text = Trimmed(key);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new RpcRefusal($"{key} must be a whole number.");
        if (v < min || v > max) throw new RpcRefusal($"{key} is out of range.");
        return v;
    }

    public bool Bool(string key) => Trimmed(key).Equals("true", StringComparison.OrdinalIgnoreCase) || Trimmed(key) == "1";

    public TEnum Enum<TEnum>(string key) where TEnum : struct, Enum =>
        System.Enum.TryParse<TEnum>(Trimmed(key), ignoreCase: false, out var v) && System.Enum.IsDefined(v) && !char.IsDigit(Trimmed(key).FirstOrDefault('0'))
            ? v
            : throw new RpcRefusal($"{key} must be one of {string.Join(", ", System.Enum.GetNames<TEnum>())}.");
}
