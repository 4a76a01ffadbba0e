namespace Zorvik.Models.Match;

// Local records of the match screen that no match event carries. The event payloads are in Zorvik.Models.Events.

/// <summary>A seat of a local or computer match: its name, colour and position.</summary>
public sealed class PlayerdataOffline
{
    public string UserName = "";
    public int ColorIndex;
    public int position;
}

/// <summary>The content of a pin choice: every value is text, in this order.</summary>
public sealed class PinSelectedData
{
    public string UserId = "";
    public string PinName = "";
    public string PosFrom = "";
    public string PosTo = "";
    public string Dice_Number = "";
    public string IsRepeatMyTurn = "";
    public string IsMove = "";
}
