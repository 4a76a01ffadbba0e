/*
 * Plain data holders whose public fields are themselves the JSON format of the match events.
 * WireJson writes the fields under these exact names and in this order, so renaming or moving one
 * changes the text peers receive. The records hold no logic and check nothing; a member absent
 * from the JSON keeps its default, so a missing number reads as 0 and a missing string as null.
 * WireJsonContext lists these records for generated serialization, and one left out of it falls
 * back to reflection.
 */
namespace Zorvik.Models.Events;

/// <summary>
/// Payload records of the match events. Written and read with <see cref="Json.WireJson"/>: members under their
/// declared names, in declaration order, absent values as null.
/// </summary>
public static partial class ModelSocialProfile
{
    /// <summary>
    /// ActorNr and ColorIndex are strings though their names suggest numbers. WireJson reads "5"
    /// into an int field, but a bare 5 does not fit a string field and makes TryDeserialize return
    /// false.
    /// </summary>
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

    /// <summary>
    /// The nested record is written as null when unset: a fresh instance gives
    /// {"UserId":null,"winnerpos":null,"RoomCode":null,"IsLeave":false}.
    /// </summary>
    public sealed class PinWinHome
    {
        public string? UserId;
        public PinMoveDoneModel? winnerpos;
        public string? RoomCode;
        public bool IsLeave;
    }

    public sealed class WarningMessage
    {
        public string? UserId;
        public string? Message;
    }

    public sealed class WelcomeMessage
    {
        public string? Message;
    }

    public sealed class PinMoveDoneModel
    {
        /// <summary>
        /// Null and an empty list differ on the wire, null against [], and a reader must expect
        /// both.
        /// </summary>
        public List<PinIndex>? PinIndexes;
        public string? UserId;
        public int Dice_Number;
        public bool IsMove;
        public bool IsRepeatMyTurn;
    }

    /// <summary>
    /// Both members are numbers, PinName included, and the underscore is kept in the JSON:
    /// {"PinName":2,"_PinIndex":14}.
    /// </summary>
    public sealed class PinIndex
    {
        public int PinName;
        public int _PinIndex;
    }

    public sealed class FlashMsgModel
    {
        public string? MsgType;
        public string? Msg;
        public string? UserId;
        public string? Color;
    }

    public sealed class BackgroundUserId
    {
        public string? UserId;
        public int BgCount;
        public int Pos;
        /// <summary>
        /// Text here but an int in Playerdata, so copying between the two needs a conversion.
        /// </summary>
        public string? BetAmount;
    }

    /// <summary>
    /// Shares seven fields with TurnModel but declares them in another order, so its text starts
    /// with BgCount where TurnModel's starts with UserId.
    /// </summary>
    public sealed class BgCountModel
    {
        public int BgCount;
        public int Remainingtime;
        public int Pos;
        public string? Color;
        public string? UserId;
        public int TotalActiontime;
        public bool IsDiceEnable;
        public bool IsOpponentPinBite;
    }

    public sealed class UpdatedPlayerPosition
    {
        public string? UserId;
        public List<PinIndex>? PinIndexes;
        public int BgCount;
        public bool IsBackGround;
    }

    public sealed class TextChatSendModel
    {
        public string? UserId;
        public string? UserName;
        public string? Message;
    }

    public sealed class MessageSendModel
    {
        public string? UserId;
        public string? Message;
    }

    public sealed class EmojiSendModel
    {
        public string? UserId;
        public string? Emoji;
        /// <summary>
        /// Carries a name such as "emoji_3", the form ChatCatalogue.FreeEmojiName builds, not a
        /// bare number.
        /// </summary>
        public string? EmojIndex;
    }

    /// <summary>
    /// The same pair as PinIndex with the owner's UserId beside it, so a flat list can mix pins of
    /// several players.
    /// </summary>
    public sealed class BotPinList
    {
        public int PinName;
        public int _PinIndex;
        public string? UserId;
    }

    public sealed class NoPlayerFound
    {
        public string? Msg;
        public string? LobbyName;
    }

    public sealed class WinAmountData
    {
        public long Winner1st;
        public long Winner2nd;
    }

    public sealed class WaitTimerDataModel
    {
        public int TotalSeconds;
    }

    public sealed class GameInfoDataModel
    {
        public string? RoomName;
        public bool IsPrivate;
        /// <summary>
        /// Differs from WaitTimerDataModel's TotalSeconds by its last letter; ignoring case does
        /// not bridge that, so one is not read as the other.
        /// </summary>
        public long TotalSecond;
    }

    public sealed class RankDataModel
    {
        public string? UserId;
        public int Pos;
        public int Rank;
    }

    public sealed class DiceNoSelected
    {
        public string? UserId;
        public int DiceNo;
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
        /// <summary>
        /// Spelled out here, while TurnModel and others use Pos; the two names do not match each
        /// other when read.
        /// </summary>
        public int Position;
        public int Dice_Number;
        public int Remainingtime;
        public int TotalActiontime;
        public bool IsAutoMove;
        public bool IsDiceRotate;
    }

    public sealed class GameRun
    {
        /// <summary>
        /// Written with its small first letter, though reading also accepts IsGameRunning.
        /// </summary>
        public bool isGameRunning;
    }
}
