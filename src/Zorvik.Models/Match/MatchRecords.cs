namespace Zorvik.Models.Match;

// The match-event payloads the match screen reads and writes. Member names are the wire names, letter for letter.

public sealed class Playerdata
{
    public string? ActorNr;
    public string? UserId;
    public string? UserName;
    public long Chips;
    public string? CountryFlag;
    public string? ProfilePic;
    public string? ColorIndex;
    public int BetAmount;
    public int position;
    public string? countryName;
}

public sealed class PositionModel
{
    public int Pos;
}

public sealed class PlayerdataOffline
{
    public string UserName = "";
    public int ColorIndex;
    public int position;
}

public sealed class TurnModel
{
    public string? UserId;
    public string? Color;
    public int Pos;
    public int Remainingtime;
    public int TotalActiontime;
    public int BgCount;
    public bool IsOpponentPinBite;
    public string? PartnerUserId;
}

public sealed class TurnSkipModel
{
    public int Pos;
    public string? UserId;
    public int TurnSkip;
}

public sealed class Online_PinBite
{
    public int BitePinIndex;
    public string? UserId;
    public string? ActionTime;
    public string? BiteBy_UserId;
}

public sealed class PinIndex
{
    public int PinName;
    public int _PinIndex;
}

public sealed class PinMoveDoneModel
{
    public List<PinIndex>? PinIndexes;
    public string? UserId;
    public int Dice_Number;
    public bool IsMove;
    public bool IsRepeatMyTurn;
}

public sealed class PinWinHome
{
    public string? UserId;
    public PinMoveDoneModel? winnerpos;
    public string? RoomCode;
    public bool IsLeave;
}

public sealed class BackgroundUserId
{
    public string? UserId;
    public int BgCount;
    public int Pos;
    public string? BetAmount;
}

public sealed class UpdatedPlayerPosition
{
    public string? UserId;
    public List<PinIndex>? PinIndexes;
    public int BgCount;
    public bool IsBackGround;
}

public sealed class BotPinList
{
    public int PinName;
    public int _PinIndex;
    public string? UserId;
}

public sealed class WinAmountData
{
    public long Winner1st;
    public long Winner2nd;
}

public sealed class RankDataModel
{
    public string? UserId;
    public int Pos;
    public int Rank;
}

public sealed class WinnerModel
{
    public string? UserId;
    public string? UserName;
    public int Rank;
    public string? Amount;
    public bool IsLeftRoom;
    public bool IsWinner;
    public int Pos;
}

public sealed class DiceNumberModel
{
    public string? UserId;
    public int Position;
    public int Dice_Number;
    public int Remainingtime;
    public int TotalActiontime;
    public bool IsAutoMove;
    public bool IsDiceRotate;
}

public sealed class PinToMove
{
    public string? UserId;
    public int Dice_Number;
    public int PinIndex;
    public int PosFrom;
    public int PosTo;
    public string? ActionTime;
}

public sealed class DiceNoSelected
{
    public string? UserId;
    public int DiceNo;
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

/// <summary>The match event codes this screen sends and reacts to.</summary>
public enum MatchEventCode : byte
{
    SEND_GAME_INIT = 1,
    SEND_DICE_NUMBER = 5,
    PIN_SELECTED = 6,
    LEAVE_ROOM = 15,
    SELECT_DICE_NUMBER = 36,
}
