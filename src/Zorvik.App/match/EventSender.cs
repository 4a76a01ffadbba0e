/*
 * Turns the local player's actions into room events. The public methods only fill a payload; Raise
 * serializes it, logs it and passes code and text to MatchServices. Nothing is stored or checked
 * against the turn, so the caller must know that the event is due.
 */
using Zorvik.Models.Json;
using Zorvik.Models.Events;
using Zorvik.Models.Match;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App;

/// <summary>The match events this screen raises, built as the protocol writes them and handed to the room session.</summary>
public static class EventSender
{
    private static void Raise(LudoEvent code, object? payload)
    {
        // A missing payload is sent as the JSON word null, not as empty text.
        var json = payload is null ? "null" : WireJson.Serialize(payload);
        Platform.Log.Info($"<color=cyan>{code} ::: {(byte)code} ::: {json}</color>");
        MatchServices.RaiseEvent((byte)code, json);
    }

    public static void SendDiceNumberEvent(string userId) => Raise(LudoEvent.SEND_DICE_NUMBER, new Dictionary<string, string> { ["UserId"] = userId });

    /// <summary>
    /// Numbers and flags travel as text. The invariant culture keeps the device's language out of
    /// it, so pin 2 going from -1 to 0 is written "2", "-1" and "0".
    /// </summary>
    public static void PinSelected(string userId, int pinIndex, int from, int to, int dice, bool isMove, bool repeat) =>
        Raise(LudoEvent.PIN_SELECTED, new PinSelectedData
        {
            UserId = userId,
            PinName = pinIndex.ToString(System.Globalization.CultureInfo.InvariantCulture),
            PosFrom = from.ToString(System.Globalization.CultureInfo.InvariantCulture),
            PosTo = to.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Dice_Number = dice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            IsRepeatMyTurn = repeat ? "True" : "False",
            IsMove = isMove ? "True" : "False",
        });

    public static void OnSelectDiceNumber(string userId, int number) =>
        Raise(LudoEvent.SELECT_DICE_NUMBER, new DiceNoSelected { UserId = userId, DiceNo = number });

    public static void LeaveRoom(string userId, bool leave) =>
        Raise(LudoEvent.LEAVE_ROOM, new PinWinHome { UserId = userId, IsLeave = leave });
}
