namespace Zorvik.Models.Events;

/// <summary>Records of the <c>ModelJson</c> family that travel in match events.</summary>
public static partial class ModelJson
{
    public sealed class PinToMove
    {
        public string? UserId;
        public int Dice_Number;
        /// <summary>Index 0..3 of the pin in the mover's colour container.</summary>
        public int PinIndex;
        public int PosFrom;
        /// <summary>Board index after the move; below <see cref="PosFrom"/> when a "Master" pin wrapped.</summary>
        public int PosTo;
        /// <summary>The animation speed as decimal text: a move of k cells takes k × ActionTime ÷ 1200 s.</summary>
        public string? ActionTime;
    }
}
