namespace Zorvik.App.Platform.Tweens;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every second loop runs backwards (ping-pong).</summary>
    Yoyo,
}
