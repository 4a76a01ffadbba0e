using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Animation;

/// <summary>A named animation: a function of the seconds since it began that sets node properties.</summary>
public sealed class AnimState
{
    public AnimState(string name, float length, bool loop, Action<Node, float> apply)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "length must be positive");
        Name = name;
        Length = length;
        Loop = loop;
        Apply = apply ?? throw new ArgumentNullException(nameof(apply));
    }

    public string Name { get; }
    /// <summary>Seconds of one run.</summary>
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>(node, seconds into the current run).</summary>
    public Action<Node, float> Apply { get; }
}
