/*
 * Carries a move from the choice of a pin to the end of the move. An offered pin calls PinTapCheck
 * each frame; a tap or key leads to SetSelectedPin, which starts the move at once offline but only
 * announces the choice through EventSender online. DisableRoundAnimationFromPins then starts one
 * of two coroutines, leaving the yard or walking the path, and both finish in PinMoveDone. That
 * method removes the rings, applies the capture rule offline, raises MoveFinished and checks for a
 * win. SelectedPin ties these steps together and has to be set before a move coroutine starts.
 */
using System.Collections;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.Models.Events;
using Zorvik.Models.Match;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App;

/// <summary>
/// Pin choice and pin moves: the tap on an offered pin, the walk cell by cell, leaving the yard, the capture
/// rule and its walk back, the home run, and the layout of pins that share a cell or a win box.
/// </summary>
public sealed partial class PinMovement : Component
{
    public static PinMovement? Instance;
    /// <summary>
    /// Set when an online choice is announced; while it is true, further online choices are
    /// ignored.
    /// </summary>
    public static bool PinMove;
    /// <summary>
    /// Set when a pin reaches index 57 or a local capture walk ends, and passed along with an
    /// online pin choice.
    /// </summary>
    public static bool IsRepeatMyTurn;

    public PinHandeller? SelectedPin;
    public bool EmptyMovablePins;
    public int StartPos;
    /// <summary>
    /// Has two uses: in an online choice it is 1 for a pin leaving the yard and 0 otherwise, and
    /// after a walk it holds the index aimed at, or the pin's actual index if the walk was cut
    /// short.
    /// </summary>
    public int destination;
    public bool PinHit;
    public bool PinWin;
    public bool pinbite;
    /// <summary>
    /// Pins standing on cells, rebuilt after each local move; MatchedPinsList is the subset that
    /// shares its cell with another pin.
    /// </summary>
    public Dictionary<PinHandeller, Node> MatchedPinsPinList = new(16);
    public Dictionary<PinHandeller, Node> MatchedPinsList = new(16);

    /// <summary>Raised when a local move has been laid out and the capture rule applied: pin, from, to.</summary>
    public event Action<PinHandeller, int, int>? MoveFinished;
    /// <summary>Raised when a capture walk starts: the captured pins.</summary>
    public event Action<IReadOnlyList<PinHandeller>>? CaptureStarted;

    /// <summary>
    /// The index before the move, -1 for the yard. It is kept apart because the walk overwrites
    /// CurrentBoardIndex long before MoveFinished needs the starting point.
    /// </summary>
    private int _moveFrom;

    public override void Awake()
    {
        // Static fields outlive a component, so values from an earlier match have to be reset
        // here.
        Instance = this;
        PinMove = false;
        IsRepeatMyTurn = false;
        EmptyMovablePins = false;
        SelectedPin = null;
        PinHit = PinWin = pinbite = false;
    }

    public override void OnDestroy()
    {
        // The test keeps a newer instance registered if its Awake ran before this one is
        // destroyed.
        if (Instance == this) Instance = null;
    }

    private static GameController Gc => GameController.instance!;

    // ---- choice ----

    /// <summary>The per-frame step of an offered pin: computer seats start the choice, others wait for a tap.</summary>
    public void PinTapCheck(PinHandeller pin)
    {
        if (!GameController.IsOnline && GameController.IsComputerSeat(GameController.PlayerTurnIndex))
        {
            // Clearing the flag on all pins first stops the other offered pins, and the next
            // frame, from starting the choice again.
            OffAllPinsCollider();
            BotMovement.Instance?.StartChoice();
            return;
        }
        if (!pin.TapAreaEnabled) return;
        var tapped = Input.PointerPressed && Input.PickBoard("Pin") == pin.Node;
        if (!tapped) tapped = KeyChoice(pin);
        if (!tapped) return;
        pin.IsPinValidToClick = false;
        SelectedPin = pin;
        Gc.SingleMovablePin = pin;
        SetSelectedPin();
    }

    /// <summary>Keys 1..4 pick the first, second ... offered pin of the seat on turn.</summary>
    private bool KeyChoice(PinHandeller pin)
    {
        // Only pins carrying a ring are counted, in container order. If the first and third pins
        // are offered, key 2 picks the third one.
        var container = pin.Container;
        if (container is null) return false;
        var order = 0;
        foreach (var p in container.Pins)
        {
            if (p.Node.ChildCount < 2) continue;
            order++;
            if (p == pin) break;
        }
        var key = order switch { 1 => Platform.Key.D1, 2 => Platform.Key.D2, 3 => Platform.Key.D3, 4 => Platform.Key.D4, _ => Platform.Key.None };
        return key != Platform.Key.None && Input.IsKeyPressed(key);
    }

    /// <summary>
    /// Ignores a pin without a ring, since only an offered pin may be chosen.
    /// </summary>
    public void SetSelectedPin()
    {
        if (SelectedPin is null || SelectedPin.Node.ChildCount < 2) return;
        if (!GameController.IsOnline)
        {
            OnPinClick();
            return;
        }
        if (PinMove) return;
        var t = Gc.ContainerIndexOfStoredTurn();
        PinMove = true;
        if (t < 0) return;
        // The pin is announced by its position in its seat's Pins array, not by its PinNumber,
        // which starts at 1.
        var k = Gc.PinContainerList[t].IndexOf(SelectedPin);
        if (k < 0) return;
        StartPos = SelectedPin.CurrentBoardIndex;
        destination = StartPos == -1 ? 1 : 0;
        EventSender.PinSelected(MatchServices.SignedInUserId(), k, StartPos, destination,
            DiceController.instance?.DiceNumber ?? 0, PinMove, IsRepeatMyTurn);
    }

    /// <summary>
    /// Starts the selected pin's move and withdraws the offer from all seats. Full size is given to
    /// pins on shared cells too; the next ResizeAllPins shrinks them again.
    /// </summary>
    public void OnPinClick()
    {
        DisableRoundAnimationFromPins();
        OffAllPinsCollider();
        foreach (var seat in Gc.gamePlayers)
        foreach (var pin in seat.Pins)
        {
            pin.TapAreaEnabled = false;
            pin.SetPulse(false);
            pin.SetScale(1);
        }
    }

    /// <summary>
    /// Rings are only hidden here; PinMoveDone destroys them once the move is over. The starting
    /// index has to be stored before the coroutine starts, as that changes it.
    /// </summary>
    public void DisableRoundAnimationFromPins()
    {
        if (SelectedPin is null) return;
        if (SelectedPin.Container is { } c)
            foreach (var pin in c.Pins)
                if (pin.Node.ChildCount >= 2) pin.Node.GetChild(1).SetActive(false);
        _moveFrom = SelectedPin.CurrentBoardIndex;
        StartCoroutine(SelectedPin.CurrentBoardIndex < 0 ? MovePinContainerToHome() : MovePinHomeToDestination());
    }

    public void OffAllPinsCollider()
    {
        // Clears only the flag that makes a pin call PinTapCheck; tap areas stay as they are.
        foreach (var pin in Gc.GameBoardPins) pin.IsPinValidToClick = false;
    }

    // ---- moves ----

    public IEnumerator MovePinContainerToHome()
    {
        // Leaves the yard in a single step to path index 1, whatever the dice number. There is no
        // wait in it; the closing yield break merely makes the method an iterator.
        var pin = SelectedPin!;
        var container = pin.Container!;
        MatchServices.Sounds.Play(Engine, "StopPoint");
        var cell = container.PinPath[1];
        pin.Node.LocalPosition = GameScreenLayout.RestPosition(cell, 1);
        pin.SetScale(1);
        pin.CurrentBoardIndex = 1;
        pin.CurrentBoardName = cell;
        // Must follow the new position and precede ResizeAllPins, which places the pin from the
        // recorded values.
        pin.RecordRestPosition();
        ResizeAllPins();
        PinMoveDone();
        yield break;
    }

    public IEnumerator MovePinHomeToDestination()
    {
        var pin = SelectedPin!;
        var container = pin.Container!;
        var online = GameController.IsOnline;
        var target = online ? Gc.posTo : pin.CurrentBoardIndex + (DiceController.instance?.DiceNumber ?? 0);
        // The path ends at 57, so a pin on 55 with a roll of 4 aims at 57 and not 59.
        target = Math.Clamp(target, 0, 57);
        pin.SetScale(1);
        // The cells the rules walk: a "Master" pin that may not turn in yet goes on round the loop (..., 51, 0, 1).
        var route = new sbyte[64];
        // Route fills the buffer and returns how many of its entries make up the walk.
        var steps = Zorvik.Rules.Play.Match.Route(pin.CurrentBoardIndex, target, route);
        var cut = false;
        for (var s = 0; s < steps && !cut; s++)
        {
            var index = (int)route[s];
            MatchServices.Sounds.Play(Engine, "PinMove");
            // Time per cell: an ActionTime of 300 gives 0.25 online, against a fixed 0.15 offline.
            var stepTime = online ? Gc.ActionTime / 1200.0 : 0.15;
            var next = container.PinPath[index];
            // The index moves ahead at the start of the step, so a different value after a yield
            // shows that something else placed the pin. CurrentBoardName follows only on arrival.
            pin.CurrentBoardIndex = index;
            var from = pin.Node.LocalPosition;
            var to = GameScreenLayout.RestPosition(next, index);
            var start = Time.RealTimeSinceStartup;
            var scale = 1f;
            while (true)
            {
                yield return null;
                // The server's catch-up placed the pin meanwhile: its cell stands, the walk is over.
                if (pin.CurrentBoardIndex != index) { cut = true; break; }
                var elapsed = Time.RealTimeSinceStartup - start;
                // The small tolerance ends the step when rounding leaves elapsed just short. A
                // step time of zero also leaves here, before the division below.
                if (elapsed >= stepTime - 1e-9 || stepTime <= 0) break;
                // Changes per frame, not per unit of time, so the swelling depends on the frame
                // rate: four frames in the first half reach 1.08. The reset to 1 on arrival
                // removes any remainder.
                scale += elapsed < stepTime / 2 ? 0.02f : -0.02f;
                pin.SetScale(scale);
                var f = (float)(elapsed / stepTime);
                var p = System.Numerics.Vector3.Lerp(from, to, f);
                // A small hop so a walking pawn reads as stepping from cell to cell.
                p.Y += 1.2f * MathF.Sin(f * MathF.PI);
                pin.Node.LocalPosition = p;
            }
            if (cut) break;
            // The loop ends before drawing the last position, so the pin is set exactly on its
            // cell here.
            pin.Node.LocalPosition = to;
            pin.SetScale(1);
            pin.CurrentBoardName = next;
        }
        if (cut)
        {
            // Where the server put the pin stands; the move still ends as every move does (rings, move flags).
            pin.SetScale(1);
            ResizeAllPins();
            destination = pin.CurrentBoardIndex;
            PinMoveDone();
            yield break;
        }
        // Both layouts below start from this record, so it has to be taken on the final cell.
        pin.RecordRestPosition();
        if (pin.CurrentBoardName is { Tag: "StopPoint" }) MatchServices.Sounds.Play(Engine, "StopPoint");
        // The target alone is not enough: the route must really have ended on 57, otherwise the
        // pin is laid out as one on an ordinary cell.
        if (target >= 57 && pin.CurrentBoardIndex >= 57)
        {
            PinWin = true;
            IsRepeatMyTurn = true;
            Gc.StartCoroutine(Gc.PlayWinPartical());
            // Has to be set before ResizeAllWinPins, which picks the pins of a box by this flag.
            pin.PinWinStatus = true;
            ResizeAllWinPins();
        }
        else ResizeAllPins();
        destination = target;
        PinMoveDone();
    }

    /// <summary>
    /// Closes every kind of move, and its order matters: the capture rule comes before
    /// MoveFinished, so listeners hear of a move whose capture has been decided, though the
    /// captured pin may still be walking back.
    /// </summary>
    public void PinMoveDone()
    {
        var moved = SelectedPin;
        if (moved?.Container is { } c)
            foreach (var pin in c.Pins) pin.DestroyRing();
        // Online captures do not come from this rule; OnlinePinBackToHome plays them from a
        // response.
        if (!GameController.IsOnline) GetMatchedPinsOnSameBoardCell();
        if (moved is not null) MoveFinished?.Invoke(moved, _moveFrom, moved.CurrentBoardIndex);
        var won = Gc.CheckWinningStatus(GameController.PlayerTurnIndex);
        OffAllPinsCollider();
        if (GameController.IsOnline)
        {
            SendPositionOfPinsToServer();
            return;
        }
        // After a win no further turn is started from here.
        if (!won) DiceController.instance?.EndTurn();
    }

    /// <summary>The local capture rule: a pin alone on an unsafe cell with exactly one opponent pin sends it home.</summary>
    public void PinBite()
    {
        var moved = SelectedPin;
        if (moved?.CurrentBoardName is null) return;
        var name = moved.CurrentBoardName.Name;
        // No capture happens on a cell tagged StopPoint, however many opponents stand there.
        if (moved.CurrentBoardName.Tag == "StopPoint") return;
        int own = 0, opponents = 0;
        PinHandeller? victim = null;
        foreach (var pin in MatchedPinsList.Keys)
        {
            // MatchedPinsList covers all shared cells, so pins on other cells than the moved pin's
            // are passed over.
            if (pin.CurrentBoardName?.Name != name) continue;
            if (pin.CorrespondingPinContainerIndex == moved.CorrespondingPinContainerIndex) own++;
            else { opponents++; victim = pin; }
        }
        // The moved pin counts as one of its own. With one opponent the counts are 1 and 1 and the
        // opponent goes home; a second own pin or a second opponent on the cell prevents it. The
        // victim is unambiguous only because there is exactly one.
        if (own == 1 && opponents == 1 && victim is not null)
            Gc.StartCoroutine(PinBackToHomeAnimation(new List<PinHandeller> { victim }, 0));
    }

    /// <summary>
    /// Walks captured pins back together along the first pin's path, starting from its index, so
    /// the list should hold pins of one seat on one cell.
    /// </summary>
    public IEnumerator PinBackToHomeAnimation(List<PinHandeller> OpponentContainerPinCount, int val)
    {
        pinbite = true;
        PinHit = true;
        if (OpponentContainerPinCount.Count == 0) yield break;
        CaptureStarted?.Invoke(OpponentContainerPinCount);
        var first = OpponentContainerPinCount[0];
        foreach (var p in OpponentContainerPinCount) p.SetScale(1);
        var i = first.CurrentBoardIndex;
        MatchServices.Sounds.Play(Engine, "BiteSound");
        var path = first.Container!.PinPath;
        // A pin caught on index 5 passes 4, 3, 2 and 1 and is then put in the yard; one caught on
        // index 1 goes there directly. Its CurrentBoardIndex keeps the old value until SendHome.
        while (i > 1)
        {
            var cell = path[i - 1];
            foreach (var p in OpponentContainerPinCount) p.Node.LocalPosition = GameScreenLayout.RestPosition(cell, i - 1);
            if (cell.Tag == "3D" && cell.GetComponent<BoardCell>() is { } bc) bc.Tint = Platform.Rendering.Rgba.White;
            yield return MatchWaits.WalkBackStep;
            i--;
        }
        foreach (var p in OpponentContainerPinCount) SendHome(p);
        ResizeAllPins();
        // Set only once the walk has ended, several waits after the capture was decided.
        IsRepeatMyTurn = true;
    }

    /// <summary>
    /// Plays a capture reported for one pin, a cell per frame. Unlike the local walk it leaves
    /// pinbite, PinHit and IsRepeatMyTurn alone.
    /// </summary>
    public IEnumerator OnlinePinBackToHome(Online_PinBite pinBiteResponse)
    {
        var seat = pinBiteResponse.UserId is null ? null : Gc.GetPlayer(pinBiteResponse.UserId);
        // An unknown user or a pin index outside the seat's pins ends the routine with nothing
        // changed.
        if (seat is null || pinBiteResponse.BitePinIndex is < 0 or > 3 || pinBiteResponse.BitePinIndex >= seat.Pins.Count) yield break;
        var pin = seat.Pins[pinBiteResponse.BitePinIndex];
        var i = pin.CurrentBoardIndex;
        CaptureStarted?.Invoke([pin]);
        MatchServices.Sounds.Play(Engine, "BiteSound");
        var path = pin.Container!.PinPath;
        while (i > 1)
        {
            var cell = path[i - 1];
            pin.Node.LocalPosition = GameScreenLayout.RestPosition(cell, i - 1);
            if (cell.Tag == "3D" && cell.GetComponent<BoardCell>() is { } bc) bc.Tint = Platform.Rendering.Rgba.White;
            yield return null;
            i--;
        }
        SendHome(pin);
        ResizeAllPins();
    }

    /// <summary>
    /// Without a cell the pin drops out of the shared-cell layout, and index -1 makes its Update
    /// show the yard base again. The rest position is recorded last so that it is the yard spot.
    /// </summary>
    private static void SendHome(PinHandeller p)
    {
        p.Node.LocalPosition = p.PinHomePosition;
        p.CurrentBoardName = null;
        p.CurrentBoardIndex = -1;
        p.SetScale(1);
        p.RecordRestPosition();
    }

    /// <summary>
    /// Resets the flags of the finished online move and sends nothing itself. A home run sets
    /// PinWin and IsRepeatMyTurn just before this, so online both are false again as soon as
    /// PinMoveDone returns.
    /// </summary>
    public void SendPositionOfPinsToServer()
    {
        IsRepeatMyTurn = false;
        pinbite = false;
        Gc.PinWinStatus = false;
        PinWin = false;
    }
}
