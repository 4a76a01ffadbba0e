/*
 * Runs a match from seating to result. Awake resets the static match state, OnEnable wires the
 * buttons and builds the colour order, and Start seats the players and hands out the first local
 * turn; online, Start stops after the pot and the seats are filled through SetPlayerPositions and
 * SetPlayerData. Each local turn goes through TurnIndicator, which hides the old die, lets
 * GetPlayerTurn pick the seat and has AssignPlayerTurn open the roll and start the blinking. Seat
 * look-ups go by Position, which equals the array index in local play but may not online, so
 * positions must be set before colours and player data.
 */
using System.Collections;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.Models.Events;
using Zorvik.Models.Match;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App;

/// <summary>
/// The match screen's controller: seats the players, colours the seats, hands out local turns and applies the
/// server's turns online. Dice, pin choice, moves, timers and the end are driven from here.
/// </summary>
public sealed partial class GameController : Component
{
    /// <summary>
    /// Awake fills this only when it is empty, Start sets it regardless, and OnDestroy clears it
    /// only if it still points here, so destroying an old controller leaves a newer one in place.
    /// </summary>
    public static GameController? instance;
    public static int PlayerTurnIndex;
    /// <summary>
    /// While true, GetPlayerTurn returns the current seat without advancing, which lets seat 0 have
    /// the opening turn.
    /// </summary>
    public static bool IsFirstTurn;
    public static int NumberOfMovablePins;
    public static bool IsGameStart;

    /// <summary>
    /// Gates the extra turn in GetPlayerTurn: when false, even a six passes the turn on.
    /// </summary>
    public bool Allow = true;
    public List<Utility.ColorIndex> ColorIndexList = new(4);
    public int PlayerOnTurnPosition;
    /// <summary>
    /// Seat whose cells blink, noted by the blink routine so that StopBlinking knows which cells to
    /// whiten.
    /// </summary>
    public int CurrentPlayerIndex;
    public bool ValidToBlinkContainer = true;
    public bool IsCanShowSearching = true;
    public Text? WinningAmount;
    public Node? TurnAnimation;
    public PinHandeller? SingleMovablePin;

    public PlayerController[] gamePlayers = new PlayerController[4];
    public PinContainerHandller[] PinContainerList = new PinContainerHandller[4];
    /// <summary>
    /// Ordered by seat: pin k of seat s is at s * 4 + k, so seat 2's pins are at 8 to 11.
    /// </summary>
    public PinHandeller[] GameBoardPins = new PinHandeller[16];
    public List<BoardCell>[] BoardContainerCells = new List<BoardCell>[4];
    public CellMaterial[] CellMaterial = new CellMaterial[4];
    public CellMaterial[] PinMaterial = new CellMaterial[4];
    public CellMaterial[] LockMaterials = new CellMaterial[4];
    public string[] PlayerInfoPanelLeft = new string[4];
    public string[] PlayerInfoPanelRight = new string[4];
    public Node? CircleRoundPin;
    public List<PinHandeller> PinsOfPlayer1 = new();

    /// <summary>Turns handed out in this match (local rules), for the end-of-match report.</summary>
    public int TurnsPlayed { get; private set; }

    /// <summary>Raised when a local match ends: the winning seat.</summary>
    public event Action<PlayerController>? MatchEnded;

    private Routine? _blinkRoutine;
    private Routine? _onlineBlinkRoutine;

    public static bool IsOnline => Constants.GamePlay == Constants.GamePlay_MultiPlayer;
    public static bool IsComputerMatch =>
        Constants.GamePlay == Constants.GamePlay_Vs_Comp && Constants.GameType == Constants.GAMETYPE_PLAY_WITH_COMPUTER;

    /// <summary>Seats the computer plays: every seat but 0 in a computer match, every seat under autoplay.</summary>
    public static bool IsComputerSeat(int seat) => !IsOnline && (MatchLauncher.Autoplay || (IsComputerMatch && seat != 0));

    public override void Awake()
    {
        instance ??= this;
        // These are static and outlive the screen, so a second match would otherwise begin with
        // the last one's turn.
        PlayerTurnIndex = 0;
        IsFirstTurn = true;
        NumberOfMovablePins = 0;
        IsGameStart = false;
        if (!IsOnline)
        {
            DiceNumberMaster?.Node.SetActive(false);
            MatchServices.Sounds.Play(Engine, "GameStart");
        }
        else
        {
            foreach (var pin in PinsOfPlayer1) pin.Node.SetActive(true);
            DiceNumberMaster?.Node.SetActive(OffersDiceNumber);
        }
    }

    public override void OnEnable()
    {
        MatchServices.HideLoader();
        for (var s = 0; s < 4; s++)
        {
            var seat = gamePlayers[s];
            if (seat?.BtnProfile?.GetComponent<Button>() is { } b) b.OnClick.AddListener(seat.OnProfileButton);
        }
        WireGiftButtons(true);
        if (IsOnline) AttachChat(true);
        // The mask keeps a stored colour within 0 to 3; Start deals colours from this list, so it
        // has to be filled first.
        ColorIndexList = GetBoardColorOrder((Utility.ColorIndex)(MatchServices.Store.GetInt("tokenColor", 0) & 3));
    }

    public override void OnDisable()
    {
        // Undoes OnEnable's wiring, so enabling the screen again does not make one tap call
        // OnProfileButton twice.
        for (var s = 0; s < 4; s++)
            if (gamePlayers[s]?.BtnProfile?.GetComponent<Button>() is { } b) b.OnClick.RemoveAllListeners();
        WireGiftButtons(false);
        AttachChat(false);
        MatchServices.Sounds.Stop(Engine, "TurnWarning");
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        IsFirstTurn = true;
        PlayerTurnIndex = 0;
        NumberOfMovablePins = 0;
        ValidToBlinkContainer = true;
        Allow = true;
        Constants.UserWinningAmount = Constants.UserBetAmount * Utility.NumberOfPlayersPlaying;
        if (WinningAmount is not null) WinningAmount.Content = $"{Constants.UserWinningAmount} k Gold";
        instance = this;
        WinAmountPanel?.SetActive(false);
        if (IsOnline) return;

        var names = Utility.GetPlayerNameList();
        var n = Utility.NumberOfPlayersPlaying;
        var positions = new List<PositionModel>(4);
        for (var i = 0; i < 4; i++) positions.Add(new PositionModel { Pos = i });
        // Two players sit at 0 and 2, diagonally opposite, the same pair Turn switches between; a
        // count other than 2 or 3 fills four seats.
        int[] seats = n switch { 2 => [0, 2], 3 => [0, 1, 2], _ => [0, 1, 2, 3] };
        var records = new List<PlayerdataOffline>(seats.Length);
        for (var i = 0; i < seats.Length; i++)
        {
            var name = i < names.Count ? names[i].Name : $"Player {i + 1}";
            records.Add(new PlayerdataOffline { UserName = name, ColorIndex = (int)ColorIndexList[seats[i]], position = seats[i] });
        }
        // Order matters: the later calls find seats by position and use the alignment set here for
        // the panels, and TurnIndicator needs seated players before it can show a die.
        SetPlayerPositions(positions);
        SetPlayerDataForOfflineMode(records);
        SetColor(positions);
        TurnIndicator();
    }

    // ---- look-ups ----

    public PlayerController? GetPlayer(int pos)
    {
        // Searches by Position and not by index, because SetPlayerPositions may give a seat
        // another number online; the first match wins and null means no seat has that position.
        foreach (var p in gamePlayers) if (p is not null && p.Position == pos) return p;
        return null;
    }

    public PlayerController? GetPlayer(string UserId)
    {
        foreach (var p in gamePlayers) if (p is not null && p.UserId == UserId) return p;
        return null;
    }

    public PinContainerHandller? ContainerAtPosition(int pos)
    {
        foreach (var c in PinContainerList) if (c is not null && c.ContanerIndex == pos) return c;
        return null;
    }

    /// <summary>
    /// Board parts share one material per colour, while pin texture and lock have their own; a type
    /// not listed gives null. The mask wraps the index, so 5 reads entry 1.
    /// </summary>
    public CellMaterial? GetMaterialTexture(Utility.MaterialType materialType, int colorIndex) => materialType switch
    {
        Utility.MaterialType.Cell or Utility.MaterialType.Cell_Home or Utility.MaterialType.Pin_Box
            or Utility.MaterialType.Pin_Home_Bg or Utility.MaterialType.WinBox => CellMaterial[colorIndex & 3],
        Utility.MaterialType.PinTexture => PinMaterial[colorIndex & 3],
        Utility.MaterialType.Lock => LockMaterials[colorIndex & 3],
        _ => null,
    };

    public string GetPlayerInfoPanel(Utility.PlayerAlignment align, int colorIndex) =>
        align == Utility.PlayerAlignment.Right ? PlayerInfoPanelRight[colorIndex & 3] : PlayerInfoPanelLeft[colorIndex & 3];

    /// <summary>The colours in ascending order, those not below <paramref name="ColorIndex"/> first.</summary>
    public static List<Utility.ColorIndex> GetBoardColorOrder(Utility.ColorIndex ColorIndex)
    {
        // Two passes keep ascending order in each half: starting from 2 gives 2, 3, then 0, 1.
        var list = new List<Utility.ColorIndex>(4);
        for (var c = 0; c < 4; c++) if (c >= (int)ColorIndex) list.Add((Utility.ColorIndex)c);
        for (var c = 0; c < 4; c++) if (c < (int)ColorIndex) list.Add((Utility.ColorIndex)c);
        return list;
    }

    // ---- seating ----

    public void SetPlayerPositions(List<PositionModel> positionsData)
    {
        // k is the place on this screen and pos the seat number in the match. A list of 2, 3, 0, 1
        // puts seat 2 at the bottom left and goes on clockwise through top left, top right and
        // bottom right. Entries past the fourth are ignored.
        for (var k = 0; k < positionsData.Count && k < 4; k++)
        {
            var pos = positionsData[k].Pos;
            gamePlayers[k].SetPosition(pos);
            PinContainerList[k].ContanerIndex = pos;
            gamePlayers[k].SetAlignment(k is 0 or 1 ? Utility.PlayerAlignment.Left : Utility.PlayerAlignment.Right);
            gamePlayers[k].SetDiceAlignment(k is 1 or 2 ? Utility.DiceAlignment.Top : Utility.DiceAlignment.Bottom);
        }
    }

    public void SetColor(List<PositionModel> positionModel)
    {
        for (var k = 0; k < positionModel.Count && k < 4; k++)
        {
            var seat = GetPlayer(positionModel[k].Pos);
            // A seat with a user id gets its colour from its player record in SetPlayerData, so
            // the position list must not repaint it.
            if (seat is null || !string.IsNullOrWhiteSpace(seat.UserId)) continue;
            if (IsOnline) ColourSeat(gamePlayers[k], ServerColour(positionModel[k].Pos));
            else if (k < ColorIndexList.Count) ColourSeat(gamePlayers[k], ColorIndexList[k]);
        }
    }

    /// <summary>One of the built-in avatars, the same for a user id on every client and run.</summary>
    public static string DefaultPictureOf(string userId)
    {
        // .NET's own string hash codes differ from run to run, so the hash is computed here. The
        // id "a" gives 17 * 31 + 97 = 624, and the remainder by AvatarCount picks the picture;
        // overflow simply wraps.
        var h = 17u;
        foreach (var ch in userId) h = unchecked(h * 31 + ch);
        return $"AvtarImages/avatar_{h % Shell.Art.GamePictures.AvatarCount}";
    }

    /// <summary>The colour the match server gives a position (or names in a roster record): one of the four.</summary>
    public static Utility.ColorIndex ServerColour(int value) => (Utility.ColorIndex)(value & 3);

    /// <summary>
    /// The colour indexes the material arrays unmasked, so it must be 0 to 3, which ServerColour
    /// and GetBoardColorOrder see to.
    /// </summary>
    private void ColourSeat(PlayerController seat, Utility.ColorIndex c)
    {
        var i = (int)c;
        seat.SetColorIndex(c);
        seat.SetCellsMaterial(CellMaterial[i]);
        seat.SetPinMaterial(CellMaterial[i]);
        seat.SetCellHomeMaterial(CellMaterial[i]);
        seat.SetWinBoxMaterial(CellMaterial[i]);
        seat.SetPinHomeBgMaterial(CellMaterial[i]);
        seat.SetLockMaterial(LockMaterials[i]);
        seat.SetPinTexture(PinMaterial[i]);
        // Child 1 is the tray, after the die; SetColorOf darkens the colour for it.
        seat.DiceObject?.GetChild(1).SetColorOf(CellMaterial[i].Color);
    }

    public void SetPlayerDataForOfflineMode(List<PlayerdataOffline> playerdataOfflines)
    {
        foreach (var rec in playerdataOfflines)
        {
            if (rec.position is < 0 or > 3) continue;
            var seat = gamePlayers[rec.position];
            if (seat is null) continue;
            // Containers and seats are built hidden, so a seat without a record stays off the
            // board.
            ContainerAtPosition(rec.position)?.Node.SetActive(true);
            seat.SetActive(true);
            seat.SetData(new Playerdata
            {
                UserName = rec.UserName, position = rec.position, ColorIndex = rec.ColorIndex.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ProfilePic = rec.position == 0 ? MatchServices.SignedInPicture() : "",
            }, IsOffline: true);
            seat.SetInfoPanel(GetPlayerInfoPanel(seat.Alignment, rec.ColorIndex));
        }
    }

    public void SetPlayerData(List<Playerdata> playerDataList)
    {
        foreach (var rec in playerDataList)
        {
            // A record for a position that no seat holds is dropped, so SetPlayerPositions must
            // come first.
            var seat = GetPlayer(rec.position);
            if (seat is not null) foreach (var o in seat.PlayerLeftImages) o.SetActive(false);
            if (seat is null) continue;
            ContainerAtPosition(rec.position)?.Node.SetActive(true);
            seat.SetActive(true);
            seat.SetData(rec, IsOffline: false);
            // A player without a picture of their own gets one chosen by their id, not by the seat they sit in
            // on this screen, so every client shows them with the same face.
            if (string.IsNullOrWhiteSpace(rec.ProfilePic) && rec.UserId is { Length: > 0 } id) seat.SetProfilePic(DefaultPictureOf(id));
            // The player's colour is the server's, so every client paints this player alike: board parts, pins,
            // die and panel all take it, also when the seat changes place after the position list.
            var colour = int.TryParse(rec.ColorIndex, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var ci)
                ? ServerColour(ci) : ServerColour(rec.position);
            // A record colour of "6" has become 2 by now, and text that is no number has fallen
            // back to the position.
            ColourSeat(seat, colour);
            seat.SetInfoPanel(GetPlayerInfoPanel(seat.Alignment, (int)colour));
        }
    }

    // ---- local turns ----

    public int GetPlayerTurn()
    {
        var pm = PinMovement.Instance!;
        if (IsFirstTurn) return PlayerTurnIndex;
        // An extra turn needs Allow and a six, a hit or a win; with EmptyMovablePins set, even a
        // six passes the turn on.
        var again = Allow && (DiceController.LastDiceNumber == 6 || pm.PinHit || pm.PinWin) && !pm.EmptyMovablePins;
        if (again)
        {
            // Spent here, so one hit or win earns one extra turn and not another after the next
            // roll.
            pm.PinHit = false;
            pm.PinWin = false;
            pm.EmptyMovablePins = false;
        }
        else Turn();
        return PlayerTurnIndex;
    }

    public void Turn()
    {
        if (Utility.NumberOfPlayersPlaying == 2) PlayerTurnIndex = PlayerTurnIndex == 2 ? 0 : 2;
        else PlayerTurnIndex = PlayerTurnIndex >= Utility.NumberOfPlayersPlaying - 1 ? 0 : PlayerTurnIndex + 1;
    }

    public void TurnIndicator()
    {
        if (IsOnline) return;
        // Must come before GetPlayerTurn, which may change PlayerTurnIndex and so lose the seat
        // whose die is showing.
        HideDice(PlayerTurnIndex);
        var next = GetPlayerTurn();
        // Whitens the old seat's cells while CurrentPlayerIndex still names it; the routine
        // started by AssignPlayerTurn overwrites that.
        StopBlinking();
        AssignPlayerTurn(next);
        DiceController.instance?.DisableAnimationOnSix();
    }

    public void AssignPlayerTurn(int CurrentTurn)
    {
        TurnsPlayed++;
        SetDiceColor(CurrentTurn);
        DiceController.ValidToRoll = true;
        PinMovement.PinMove = false;
        if (PinMovement.Instance is { } pm) pm.SelectedPin = null;
        // The old routine has to be stopped itself: the new one sets ValidToBlinkContainer back to
        // true, so the flag alone would let both run.
        StopBlinkRoutine();
        _blinkRoutine = StartCoroutine(BoardCellBlinkAnimation(CurrentTurn));
        // A player at this screen sees whose turn it is until the roll (the die's tap hides the banner).
        if (!IsComputerSeat(CurrentTurn) && GetPlayer(CurrentTurn) is { } seat && TurnAnimation is { } banner)
        {
            if (banner.ChildCount > 0 && banner.GetChild(0).GetComponent<Platform.Ui.Text>() is { } text) text.Content = MatchCues.TurnText(seat);
            banner.SetActive(true);
        }
        else TurnAnimation?.SetActive(false);
        // Comes last, because a computer's roll needs its die to be the current one, ValidToRoll
        // set and the previous pin deselected.
        if (IsComputerSeat(CurrentTurn)) DiceController.instance?.CheckToRollDice();
    }

    public void SetDiceColor(int PlayerIndex)
    {
        PlayerOnTurnPosition = PlayerIndex;
        var seat = GetPlayer(PlayerIndex);
        if (seat?.DiceObject is null) return;
        seat.DiceObject.SetActive(true);
        var die = seat.Die;
        if (die is null) return;
        // Showing the dice makes its controller the current one (its OnEnable); re-assert for a dice already shown.
        die.TakeTurn();
        if (die.Dice is not null) die.Dice.LocalEulerAngles = System.Numerics.Vector3.Zero;
        die.SetLastDiceNumber();
        // The number is the last player's until this seat rolls: dimmed, so the die reads as waiting.
        die.SetWaiting(true);
        DisableEnablePlayerPinsOrDice(true, die.Node);
    }

    public void HideDice(int index)
    {
        var seat = GetPlayer(index);
        if (seat?.DiceObject is null) return;
        // Child 2 is the highlight ring; it is switched off itself, or it would light up again
        // when the die is next shown.
        var highlight = seat.DiceObject.ChildCount > 2 ? seat.DiceObject.GetChild(2) : null;
        if (highlight is { ActiveSelf: true }) highlight.SetActive(false);
        seat.DiceObject.SetActive(false);
    }

    public static void DisableEnablePlayerPinsOrDice(bool Bool, Node Dice)
    {
        if (Dice.Collider is { } c) c.Enabled = Bool;
    }

    public void OnGameStart()
    {
        if (IsCanShowSearching) MatchServices.Sounds.Play(Engine, "Got6OnDice");
        IsCanShowSearching = false;
    }

    // ---- local match end ----

    /// <summary>All four pins of seat t home: the local result popup. Online the server decides.</summary>
    public bool CheckWinningStatus(int playerTurnIndex)
    {
        var container = PinContainerList[playerTurnIndex & 3];
        var finished = 0;
        foreach (var pin in container.Pins) if (pin.PinWinStatus) finished++;
        // Online this reports false even with four pins home, so callers see true just for a
        // finished local match.
        if (IsOnline || finished < 4) return false;
        var seat = gamePlayers[playerTurnIndex & 3];
        StopBlinking();
        HideDice(playerTurnIndex);
        // Blocks further rolls before the popup opens; MatchEnded comes last, so its listeners run
        // after the result has been handed to the popup.
        DiceController.ValidToRoll = false;
        WinLosePopupForOfflineAndComp?.Show(seat.Name, seat.ImgProfilePic?.Picture ?? "", seat.ColorIndex);
        WinLosePopupForOfflineAndComp?.ShowPlaces(PlacesAfter(seat));
        MatchEnded?.Invoke(seat);
        return true;
    }

    /// <summary>The seats that did not win, ranked by how far their pins have come (ties: seat order).</summary>
    public List<string> PlacesAfter(PlayerController winner)
    {
        var others = new List<(string Name, int Progress, int Seat)>(3);
        for (var s = 0; s < 4; s++)
        {
            var seat = gamePlayers[s];
            if (seat is null || seat == winner || !seat.IsPlayer || !seat.Node.ActiveSelf) continue;
            var progress = 0;
            // The yard is -1, so adding 1 makes a yard pin worth 0. Pins at 57, 10, -1 and -1 give
            // 58 + 11 + 0 + 0 = 69.
            foreach (var pin in PinContainerList[s].Pins) progress += pin.CurrentBoardIndex + 1;
            others.Add((seat.Name, progress, s));
        }
        // List.Sort is not stable, so the seat comparison is what fixes the order of equal scores.
        others.Sort((a, b) => a.Progress != b.Progress ? b.Progress.CompareTo(a.Progress) : a.Seat.CompareTo(b.Seat));
        return others.ConvertAll(o => o.Name);
    }

    public void Lobby()
    {
        if (IsOnline && MatchServices.InRoom())
        {
            EventSender.LeaveRoom(MatchServices.SignedInUserId(), true);
            // The lobby opens from LeaveRoom's callback, and the leave message is sent before it,
            // while the user is still in the room.
            MatchServices.LeaveRoom(() => MatchServices.OpenScreen(Engine, Constants.Scene_Lobby));
            return;
        }
        MatchServices.OpenScreen(Engine, Constants.Scene_Lobby);
    }

    // ---- blinking ----

    public IEnumerator BoardCellBlinkAnimation(int _PlayerTurnIndex)
    {
        CurrentPlayerIndex = _PlayerTurnIndex;
        ValidToBlinkContainer = true;
        var seat = GetPlayer(_PlayerTurnIndex);
        var level = 1f;
        var down = true;
        LevelStep(ref level, ref down);
        yield return null;
        while (true)
        {
            if (seat is not null)
            {
                // The level is a grey factor: 0.5 gives byte 128. The clamp covers a long frame,
                // where one step can carry the level outside 0 to 1.
                var b = (byte)Math.Clamp(level * 255f + 0.5f, 0, 255);
                var tint = new Platform.Rendering.Rgba(b, b, b, 255);
                foreach (var cell in seat.Cell) cell.Tint = tint;
            }
            if (!ValidToBlinkContainer) yield break;
            LevelStep(ref level, ref down);
            yield return null;
        }
    }

    private void LevelStep(ref float level, ref bool down)
    {
        // Steps by frame time plus 0.03, turning below 0.4 and above 0.9. A frame of 0.016 s steps
        // 0.046, so 1 goes to 0.954, 0.908 and on down to 0.356, then up again.
        var d = Time.UnscaledDeltaTime + 0.03f;
        if (level > 0.9f) down = true;
        else if (level < 0.4f) down = false;
        level += down ? -d : d;
    }

    private void StopBlinkRoutine()
    {
        if (_blinkRoutine is { IsDone: false }) StopCoroutine(_blinkRoutine);
        _blinkRoutine = null;
    }

    public void StopBlinking()
    {
        ValidToBlinkContainer = false;
        var seat = GetPlayer(CurrentPlayerIndex);
        if (seat is null) return;
        foreach (var cell in seat.Cell) cell.Tint = Platform.Rendering.Rgba.White;
    }

    /// <summary>Any key or tap outside the board: Esc opens the exit popup.</summary>
    public override void Update()
    {
        // Esc, or the menu's leave button through the shared flag, opens the exit popup.
        var asked = Online.ExitGameHandeller.ExitPopupEnabled;
        if (!asked && !Input.IsKeyPressed(Key.Escape)) return;
        // Cleared even when the popup is missing or already open, so an old request cannot reopen
        // it after the player closes it.
        Online.ExitGameHandeller.ExitPopupEnabled = false;
        if (ExitPopup is null || ExitPopup.ActiveSelf) return;
        if (ExitPopup.GetComponent<Online.ExitGameHandeller>() is { } handler) handler.ExitGame();
        else ExitPopup.SetActive(true);
    }
}

/// <summary>
/// Derives the tray colour through Shade, which cuts fractions: a red of 226 becomes 226 * 0.55 =
/// 124, and alpha 0.92 replaces the seat colour's own.
/// </summary>
internal static class NodeColourExtensions
{
    /// <summary>Tints a node darker than the seat colour (the dice tray).</summary>
    public static void SetColorOf(this Node node, Platform.Rendering.Rgba seat) =>
        node.Color = GameScreenLayout.Shade(seat, 0.55f).WithAlpha(0.92f);
}
