using System.Globalization;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using Zorvik.Models.Match;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App.Online;

/// <summary>
/// The match screen's side of the match protocol: sends the local player's actions as match events and turns
/// every event of the match server into a call on the match screen. Present only in online matches.
/// </summary>
public sealed partial class EventController : Component
{
    public static EventController? Instance;

    /// <summary>The room session the events travel through; set by whoever owns the connection.</summary>
    public static IMatchEventRoom? Room;

    /// <summary>How long the window may stay minimised or hidden before it counts as a trip to the background.</summary>
    public static double BackgroundAfterSeconds = 2.0;

    /// <summary>The event gate: closed on the return from the background until the server's 119.</summary>
    public bool IsAllowEvents = true;

    private double _pausedAt = -1;

    public override void OnEnable()
    {
        Instance = this;
        InstallSessionHooks();
    }

    public override void OnDestroy()
    {
        RemoveSessionHooks();
        if (Instance == this) Instance = null;
    }

    /// <summary>Registers with the room session and tells the match server the screen is ready.</summary>
    public override void Start()
    {
        GameController.instance?.SearchingPlayer?.InitSearchPanel(new ModelSocialProfile.GameInfoDataModel
        {
            IsPrivate = Constants.GameType == Constants.GAMETYPE_PRIVATE_TABLE,
            RoomName = OnlineGameScreenLayout.PrivateRoomCode(),
        });
        if (Room is not { } room)
        {
            Log.Warning("online match without a room session: no events are exchanged");
            return;
        }
        room.Attach(this);
        room.DeAttachEvent();
        room.AttachEvent(ServerResponse);
        SendGameinitEvent();
    }

    // ---- sending ----

    public void RaiseEvent(byte eventCode, object? payload)
    {
        var json = payload is null ? "null" : WireJson.Serialize(payload);
        RaiseJson(eventCode, json);
    }

    /// <summary>Raises an event whose content is already JSON text.</summary>
    public void RaiseJson(byte eventCode, string json)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", "cyan",
            $"RaiseEvent ::: {GetEventName(eventCode)} ::: {eventCode} ::: {RedactForLog(json)}"));
        if (Room is not { } room || !room.RaiseEvent(eventCode, json, encrypted: true))
            Log.Warning($"match event {GetEventName(eventCode)} could not be sent: not in a room");
    }

    public void SendGameinitEvent() =>
        RaiseEvent((byte)LudoEvent.SEND_GAME_INIT, new Dictionary<string, string> { ["UserId"] = MatchServices.SignedInUserId() });

    public void SendDiceNumberEvent(string userId)
    {
        GameController.instance?.ResetMasterPanel();
        RaiseEvent((byte)LudoEvent.SEND_DICE_NUMBER, new Dictionary<string, string> { ["UserId"] = userId });
    }

    public void PinSelected(string userId, string pinIndex, string from, string to, string diceNumber, bool isMove, bool repeatMyTurn) =>
        RaiseEvent((byte)LudoEvent.PIN_SELECTED, new PinSelectedData
        {
            UserId = userId,
            PinName = pinIndex,
            PosFrom = from,
            PosTo = to,
            Dice_Number = diceNumber,
            IsRepeatMyTurn = repeatMyTurn ? "True" : "False",
            IsMove = isMove ? "True" : "False",
        });

    public void OnSelectDiceNumber(string userId, int number) =>
        RaiseEvent((byte)LudoEvent.SELECT_DICE_NUMBER, new DiceNoSelected { UserId = userId, DiceNo = number });

    public void StartPrivateGame() => RaiseEvent((byte)LudoEvent.START_PRIVATE_GAME, null);

    public void PlayPrivateGame() => RaiseEvent((byte)LudoEvent.ON_PRESS_PLAY_GAME, null);

    public void PinWin(string userId)
    {
        if (GameController.instance is { } gc) gc.PinWinStatus = true;
        RaiseEvent((byte)LudoEvent.PLAYER_WIN, new PinWinHome { UserId = userId, IsLeave = false });
    }

    public void LeaveRoom(string userId, bool isLeave) =>
        RaiseEvent((byte)LudoEvent.LEAVE_ROOM, new PinWinHome { UserId = userId, IsLeave = isLeave });

    public void ForeGround(string userId) =>
        RaiseEvent((byte)LudoEvent.FOREGROUND, new ModelSocialProfile.BackgroundUserId { UserId = userId, BgCount = 0, Pos = 0, BetAmount = null });

    public static string GetEventName(int code) =>
        Enum.IsDefined(typeof(LudoEvent), (byte)Math.Clamp(code, 0, 255)) && code is >= 0 and <= 255
            ? ((LudoEvent)(byte)code).ToString()
            : code.ToString(CultureInfo.InvariantCulture);

    // Event contents carry user ids and board numbers only; long texts (chat) are clipped in the log.
    private static string RedactForLog(string? json) =>
        json is null ? "null" : json.Length <= 600 ? json : json[..600] + "…";

    // ---- background ----

    /// <summary>
    /// The window going away (minimised or hidden) and coming back. Only an absence longer than
    /// <see cref="BackgroundAfterSeconds"/> counts: the server is told, and everything up to its 119 is dropped.
    /// </summary>
    public override void OnApplicationPause(bool paused)
    {
        if (Engine.Screens.ActiveScreen != Constants.Scene_Game || !GameController.IsOnline) return;
        if (paused)
        {
            _pausedAt = Time.RealTimeSinceStartup;
            GameController.instance?.StopOnlineBlinking();
            return;
        }
        if (_pausedAt < 0) return;
        var away = Time.RealTimeSinceStartup - _pausedAt;
        _pausedAt = -1;
        if (away < BackgroundAfterSeconds) return;
        ReturnToForeground();
    }

    /// <summary>Tells the match server the player is back and waits for its catch-up (the gate opens on 119).</summary>
    public void ReturnToForeground()
    {
        ForeGround(MatchServices.SignedInUserId());
        IsAllowEvents = false;
    }

    /// <summary>The seat is back after a lost connection: the turn blinking stops and the server is told.</summary>
    public void OnRejoined()
    {
        GameController.instance?.StopOnlineBlinking();
        GameController.instance?.HideChatMessages();
        ForeGround(MatchServices.SignedInUserId());
    }
}
