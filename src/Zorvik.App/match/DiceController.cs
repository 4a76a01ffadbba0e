/*
 * Runs a seat's dice from being shown to the outcome of the roll. TakeTurn makes it the current
 * dice and opens the roll; a tap or CheckToRollDice closes it again. Local play draws the number
 * in GetDiceNumber, while online play sends a request and takes the number in through
 * RollAndSetDice. Both go through RollDice, which animates, sets the face and runs
 * CheckDiceNumberConditions to offer pins, report positions or end the turn. The current dice, the
 * permission to roll and the last number are static, shared by the dice of all seats.
 */
using System.Collections;
using System.Numerics;
using Zorvik.App.Platform.Animation;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.Models.Events;
using Zorvik.Models.Match;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App;

/// <summary>
/// One seat's dice: the tap, the local number (with the forced six), the 0.2 s roll, the face, and the checks
/// after every roll. The controller shown last is the current one.
/// </summary>
public sealed class DiceController : Component
{
    public static DiceController? instance;
    public static bool ValidToRoll;
    public static int LastDiceNumber;

    public Node? Dice;
    /// <summary>The drawn die: dimmed while it still shows the number of the player before this one.</summary>
    public Node? View;
    public static readonly Platform.Rendering.Rgba FaceColor = new(252, 250, 244);
    public static readonly Platform.Rendering.Rgba WaitingFaceColor = new(150, 150, 160);

    /// <summary>True from the turn's start until this seat's roll: the face is the last player's, shown dimmed.</summary>
    public void SetWaiting(bool waiting)
    {
        if (View is not null) View.Color = waiting ? WaitingFaceColor : FaceColor;
    }
    public int DiceNumber;
    public Node? ParticlesOnSix;
    public Animator? DiceRollAnimation;
    public PlayerController? PlayerOnTurn;
    public bool isAutoMove;

    /// <summary>Raised after a local number is drawn: the number drawn and the number rolled (after the forced six).</summary>
    public static event Action<int, int>? NumberDrawn;

    /// <summary>
    /// Indexed directly by the number, so entry 0 is only there to shift the six faces to 1 to 6.
    /// </summary>
    private static readonly Vector3[] Faces =
    [
        Vector3.Zero, new(0, 0, 90), new(-90, 0, 0), new(0, 0, 0), new(180, 0, 0), new(90, 0, 0), new(0, 90, -90),
    ];

    private Routine? _particles;

    public static Vector3 FaceRotation(int number) => number is >= 1 and <= 6 ? Faces[number] : Vector3.Zero;

    /// <summary>The number whose face rotation this is, or 0.</summary>
    public static int FaceOf(Vector3 euler)
    {
        // Starts at 1 because entry 0 and face 3 are both the zero rotation, which therefore reads
        // as 3. Angles must lie within 0.1 of the table's own values; an equal turn written
        // differently, such as 270 for -90, is not recognised.
        for (var n = 1; n <= 6; n++)
            if (Vector3.DistanceSquared(Faces[n], euler) < 0.01f) return n;
        return 0;
    }

    /// <summary>
    /// Static values outlive the components, so without this a new match would begin with the
    /// previous one's last number and current dice.
    /// </summary>
    public static void ResetMatchState()
    {
        instance = null;
        ValidToRoll = false;
        LastDiceNumber = 0;
    }

    public override void OnEnable() => TakeTurn();

    /// <summary>The dice is shown: it becomes the current one and may be rolled.</summary>
    public void TakeTurn()
    {
        ValidToRoll = true;
        instance = this;
        // Looked up as the dice is shown, so PlayerOnTurnPosition has to name the new seat before
        // the node is enabled.
        PlayerOnTurn = GameController.instance?.GetPlayer(GameController.instance.PlayerOnTurnPosition);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Update()
    {
        if (instance != this || !ValidToRoll) return;
        var tapped = Input.PointerPressed && Input.PickBoard("Dice") == Node;
        if (!tapped && Input.IsKeyPressed(Platform.Key.Space) && !GameController.IsComputerSeat(GameController.PlayerTurnIndex)) tapped = true;
        if (!tapped) return;
        OnTapped();
    }

    private void OnTapped()
    {
        // Closed before anything else, so a second tap during the roll cannot draw or request
        // another number.
        ValidToRoll = false;
        GameController.instance?.TurnAnimation?.SetActive(false);
        if (!GameController.IsOnline)
        {
            GetDiceNumber();
            return;
        }
        MatchServices.Sounds.Stop(Engine, "TurnWarning");
        // Only the player whose turn it is sends the request, and no number is drawn here.
        if (PlayerOnTurn is not null && PlayerOnTurn.UserId == MatchServices.SignedInUserId())
        {
            GameController.instance?.ResetMasterPanel();
            EventSender.SendDiceNumberEvent(PlayerOnTurn.UserId);
        }
    }

    /// <summary>
    /// Rolls without a tap. It does nothing once the turn's roll is taken, so calling it after a
    /// tap is harmless to the count of rolls.
    /// </summary>
    public void CheckToRollDice()
    {
        if (!ValidToRoll) return;
        ValidToRoll = false;
        if (GameController.IsOnline)
        {
            GameController.instance?.ResetMasterPanel();
            EventSender.SendDiceNumberEvent(MatchServices.SignedInUserId());
        }
        else GetDiceNumber();
    }

    public void GetDiceNumber()
    {
        var gc = GameController.instance!;
        var drawn = MatchServices.Dice.Roll();
        var n = drawn;
        var container = gc.PinContainerList[GameController.PlayerTurnIndex];
        if (gc.GetStatusOfPinsUnderContainer())
        {
            // While GetStatusOfPinsUnderContainer is true, each seat's rolls without a six are
            // counted and the fourth in a row becomes a six: draws of 2, 5, 1, 3 are played as 2,
            // 5, 1, 6. A drawn six starts the count again.
            container.GetPlayerTurnCount = n == 6 ? 0 : container.GetPlayerTurnCount + 1;
            if (container.GetPlayerTurnCount == 4)
            {
                n = 6;
                container.GetPlayerTurnCount = 0;
            }
        }
        DiceNumber = n;
        NumberDrawn?.Invoke(drawn, n);
        StartCoroutine(RollDice(n, false));
    }

    public IEnumerator RollDice(int dicenumber, bool _isAutoMove)
    {
        if (GameController.IsComputerSeat(GameController.PlayerTurnIndex)) yield return MatchWaits.ComputerRoll;
        DiceNumber = dicenumber;
        ValidToRoll = false;
        // Stored before the face is set, because the checks that follow read it.
        isAutoMove = _isAutoMove;
        MatchServices.Sounds.Play(Engine, "DiceRoll");
        SetWaiting(false);
        DiceRollAnimation?.Play("roll");
        var start = Time.RealTimeSinceStartup;
        // The die grows for 0.1 s and shrinks for 0.1 s. The steps need not cancel out, as
        // PlaceAndTurn sets the scale back to one. The tiny 1e-9 keeps a rounding error from
        // adding a step at the 0.2 s mark.
        while (Time.RealTimeSinceStartup - start < 0.2 - 1e-9)
        {
            var grow = Time.RealTimeSinceStartup - start < 0.1;
            if (Dice is not null) Dice.LocalScale += new Vector3(grow ? 0.05f : -0.05f);
            yield return MatchWaits.RollStep;
        }
        SetDiceNumber(DiceNumber);
        LastDiceNumber = DiceNumber;
    }

    /// <summary>
    /// The ring restarts at once with the times that came with the number, and the roll plays while
    /// it runs.
    /// </summary>
    public void RollAndSetDice(DiceNumberModel diceNumberModel)
    {
        GameController.instance?.SetDiceTimer(diceNumberModel);
        StartCoroutine(RollDice(diceNumberModel.Dice_Number, diceNumberModel.IsAutoMove));
    }

    /// <summary>
    /// The parameter hides the field of the same name and only turns the face. The checks read the
    /// field, so it must already hold the number, as RollDice ensures.
    /// </summary>
    public void SetDiceNumber(int DiceNumber)
    {
        PlaceAndTurn(DiceNumber);
        CheckDiceNumberConditions();
    }

    /// <summary>
    /// Shows the last number rolled by any seat without running the checks. Before the first roll
    /// of a match that number is 0, so the die is put back to its resting place and size and keeps
    /// its rotation.
    /// </summary>
    public void SetLastDiceNumber()
    {
        if (LastDiceNumber is < 1 or > 6)
        {
            if (Dice is not null)
            {
                Dice.LocalPosition = Dice.LocalPosition with { Y = 0 };
                Dice.LocalScale = Vector3.One;
            }
            return;
        }
        PlaceAndTurn(LastDiceNumber);
    }

    private void PlaceAndTurn(int number)
    {
        if (Dice is null) return;
        Dice.LocalPosition = Dice.LocalPosition with { Y = 0 };
        Dice.LocalScale = Vector3.One;
        // Stopped before the angles are written, so the roll animation cannot turn the die away
        // from its face.
        DiceRollAnimation?.Stop();
        Dice.LocalEulerAngles = FaceRotation(number);
    }

    /// <summary>
    /// Decides what the roll leads to. A local roll with a movable pin leaves the turn open for the
    /// choice, one without ends it, and a third six in a row ends it without looking for pins.
    /// </summary>
    public void CheckDiceNumberConditions()
    {
        var gc = GameController.instance!;
        var pm = PinMovement.Instance!;
        int t;
        if (GameController.IsOnline)
        {
            t = gc.ContainerIndexOfStoredTurn();
            // No container matches the stored turn, so there is no seat to check.
            if (t < 0) return;
        }
        else
        {
            t = GameController.PlayerTurnIndex;
            pm.EmptyMovablePins = false;
        }
        var container = gc.PinContainerList[t];
        // Sixes are counted per seat and any other number sets the count to 0. Two in a row still
        // play; the third makes the count 3, which fails the test below and forfeits the roll.
        container.GetPlayerSixCount = DiceNumber == 6 ? container.GetPlayerSixCount + 1 : 0;
        if (container.GetPlayerSixCount <= 2)
        {
            gc.Allow = true;
            // An automatic move needs no choice, so neither the search for pins nor the end of the
            // turn is started here.
            if (isAutoMove) return;
            gc.FindMovablePins(t);
            if (!GameController.IsOnline && GameController.NumberOfMovablePins > 0)
            {
                _particles = StartCoroutine(ParticleDiceAnimation());
                PinMovement.IsRepeatMyTurn = true;
                return;
            }
            if (GameController.NumberOfMovablePins == 0) MatchCues.Instance?.Notice(MatchCues.NoMoveText);
            // Online play gets here with or without movable pins: the positions are sent, and the
            // turn is not ended locally.
            if (GameController.IsOnline)
            {
                PinMovement.IsRepeatMyTurn = false;
                pm.SendPositionOfPinsToServer();
                return;
            }
            pm.EmptyMovablePins = true;
            EndTurn();
            return;
        }
        gc.Allow = false;
        container.GetPlayerSixCount = 0;
        if (GameController.IsOnline)
        {
            PinMovement.IsRepeatMyTurn = false;
            pm.SendPositionOfPinsToServer();
            return;
        }
        EndTurn();
    }

    public IEnumerator ParticleDiceAnimation()
    {
        if (DiceNumber != 6 || ParticlesOnSix is null) yield break;
        ParticlesOnSix.SetActive(true);
        yield return MatchWaits.SixEffect;
        ParticlesOnSix.SetActive(false);
    }

    /// <summary>
    /// Stopping the routine also drops its own switch-off after the wait, so the particles must be
    /// hidden here as well.
    /// </summary>
    public void DisableAnimationOnSix()
    {
        if (_particles is { IsDone: false }) StopCoroutine(_particles);
        ParticlesOnSix?.SetActive(false);
    }

    /// <summary>Runs the end of the turn on the match controller, which outlives this dice being hidden.</summary>
    public void EndTurn() => GameController.instance!.StartCoroutine(AssignNextTurn());

    /// <summary>End of a local turn: 0.5 s, the seat's cells back to plain, then the next turn.</summary>
    public IEnumerator AssignNextTurn()
    {
        var gc = GameController.instance!;
        if (GameController.IsOnline) yield break;
        // Withdrawn before the wait, so blinking that heeds the flag can end before the cells are
        // put back to white.
        gc.ValidToBlinkContainer = false;
        yield return MatchWaits.EndOfTurn;
        foreach (var cell in gc.BoardContainerCells[GameController.PlayerTurnIndex]) cell.Tint = Platform.Rendering.Rgba.White;
        if (PinMovement.Instance is { } pm) pm.SelectedPin = null;
        ValidToRoll = true;
        GameController.IsFirstTurn = false;
        // Needs the index of the seat that is finishing, so it must come before TurnIndicator
        // starts the next turn.
        gc.HideDice(GameController.PlayerTurnIndex);
        gc.TurnIndicator();
    }
}
