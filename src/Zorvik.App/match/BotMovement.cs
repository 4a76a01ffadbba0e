/*
 * Picks and plays a computer seat's move when several pins could go. StartChoice runs the
 * coroutine, which waits, rebuilds the lists of offered pins and opponents, and tries the rules in
 * turn. A rule that finds a pin writes it to PinMovement's SelectedPin and returns true; one that
 * returns false leaves the selection alone, so the next can try. SetSelectedPin then plays
 * whatever was selected. The lists are reused between choices, so BuildLists must run before the
 * rules.
 */
using System.Collections;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App;

/// <summary>
/// The computer's choice among several movable pins: 1.5 s to think, then six rules in a fixed order, the
/// first that finds a pin deciding. When none does, the pin that finishes, else the most advanced, moves.
/// </summary>
public sealed class BotMovement : Component
{
    public static BotMovement? Instance;

    /// <summary>Raised when a decision is made: the rule that decided and the pin.</summary>
    public event Action<string, PinHandeller>? Decided;

    private readonly List<Node> _movable = new(4);
    private readonly Dictionary<PinHandeller, Node> _opponents = new(16);
    /// <summary>
    /// Candidates of the rule being tried, each with a value to compare. A rule that fills it
    /// clears it first, so nothing here may be relied on by a later rule.
    /// </summary>
    private readonly List<(Node Pin, int Value)> _scratch = new(8);
    private readonly List<(Node Pin, int Value)> _sorted = new(8);

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        // Only the current holder clears the reference, so a newer component that has already
        // taken over keeps it.
        if (Instance == this) Instance = null;
    }

    public void StartChoice() => StartCoroutine(OnAutoPlayBotSelectPinToMove());

    private static GameController Gc => GameController.instance!;
    private static int Dice => DiceController.instance?.DiceNumber ?? 0;

    public IEnumerator OnAutoPlayBotSelectPinToMove()
    {
        yield return MatchWaits.ComputerChoice;
        // Built after the wait, so the rules judge the board as it stands at the moment of
        // choosing.
        BuildLists(_movable, _opponents);
        if (_movable.Count == 0) yield break;
        string rule;
        if (CheckIsDestinationPinOpponentPin(_movable, _opponents)) rule = nameof(CheckIsDestinationPinOpponentPin);
        else if (CheckPinIsInHome(_movable)) rule = nameof(CheckPinIsInHome);
        else if (CheckMovablePinEnterToWinBox(_movable, _opponents)) rule = nameof(CheckMovablePinEnterToWinBox);
        else if (CheckOnBackOpponentPinPositionISClose(_movable, _opponents)) rule = nameof(CheckOnBackOpponentPinPositionISClose);
        else if (CheckOnFrontOpponentPinPositionISClose(_movable, _opponents)) rule = nameof(CheckOnFrontOpponentPinPositionISClose);
        else if (CheckMovablePinCloseToWinBox(_movable, _opponents)) rule = nameof(CheckMovablePinCloseToWinBox);
        else
        {
            // No rule chose: finish a pin that lands exactly in the win box, else move the most advanced pin.
            rule = "LastResort";
            Node? best = null;
            foreach (var n in _movable)
            {
                var idx = Pin(n).CurrentBoardIndex;
                // An exact finish ends the search at once: with a dice of 3, a pin on 54 is taken
                // even over one on 55. Otherwise only a strictly higher index replaces the best,
                // so level pins leave the earlier one chosen.
                if (idx + Dice == 57) { best = n; break; }
                if (best is null || idx > Pin(best).CurrentBoardIndex) best = n;
            }
            Select(best!);
        }
        if (Log.Enabled) Log.Debug("bot", "rule ::: " + rule);
        var pm = PinMovement.Instance!;
        // Listeners hear of the choice before SetSelectedPin acts on it.
        if (pm.SelectedPin is { } chosen) Decided?.Invoke(rule, chosen);
        pm.SetSelectedPin();
    }

    /// <summary>The offered pins of the seat on turn and the opponents standing on cells, in board order.</summary>
    public void BuildLists(List<Node> movable, Dictionary<PinHandeller, Node> opponents)
    {
        movable.Clear();
        opponents.Clear();
        var gc = Gc;
        var turn = GameController.PlayerTurnIndex;
        // A pin counts as offered when its node has more than one child, so hanging anything else
        // under a pin's node would change what the computer may choose.
        foreach (var pin in gc.PinContainerList[turn].Pins)
            if (pin.Node.ChildCount > 1) movable.Add(pin.Node);
        var own = gc.PinContainerList[turn].ContanerIndex;
        foreach (var pin in gc.GameBoardPins)
        {
            var container = pin.Node.Parent?.GetComponent<PinContainerHandller>();
            if (container is null || container.ContanerIndex == own) continue;
            if (pin.CurrentBoardName is null || pin.PinWinStatus) continue;
            // In team play the partner, two seats on, is no opponent: for turn 3, (3 + 2) & 3
            // gives 1.
            if (Constants.IsTeamUpEnabled && container.ContanerIndex == ((turn + 2) & 3)) continue;
            opponents[pin] = pin.Node;
        }
    }

    private static PinHandeller Pin(Node n) => n.GetComponent<PinHandeller>()!;

    private static void Select(Node n) => PinMovement.Instance!.SelectedPin = Pin(n);

    /// <summary>
    /// An index outside 0 to 57 gives null, which OpponentOn reads as nobody there, so an overshoot
    /// such as 55 + 4 = 59 matches no opponent.
    /// </summary>
    private static Node? CellAt(PinHandeller p, int index) =>
        index is >= 0 and <= 57 ? p.Container?.PinPath[index] : null;

    /// <summary>
    /// Compares cells by name, because an index only has meaning along one container's own PinPath.
    /// </summary>
    private static bool OpponentOn(Dictionary<PinHandeller, Node> opponents, Node? cell)
    {
        if (cell is null) return false;
        foreach (var q in opponents.Keys)
            if (q.CurrentBoardName?.Name == cell.Name) return true;
        return false;
    }

    /// <summary>
    /// Selects the entry with the lowest value, the first one on a tie. An empty list gives false,
    /// which passes the decision to the next rule.
    /// </summary>
    private bool PickSmallest()
    {
        if (_scratch.Count == 0) return false;
        var best = 0;
        for (var i = 1; i < _scratch.Count; i++) if (_scratch[i].Value < _scratch[best].Value) best = i;
        Select(_scratch[best].Pin);
        return true;
    }

    /// <summary>
    /// Takes the first offered pin whose exact landing cell holds an opponent: from 10 with a dice
    /// of 4 only cell 14 of the pin's own path is tested.
    /// </summary>
    public bool CheckIsDestinationPinOpponentPin(List<Node> MovablePinsList, Dictionary<PinHandeller, Node> MatchedPinsPinList)
    {
        if (MatchedPinsPinList.Count == 0) return false;
        foreach (var n in MovablePinsList)
        {
            var p = Pin(n);
            var target = CellAt(p, p.CurrentBoardIndex + Dice);
            if (OpponentOn(MatchedPinsPinList, target)) { Select(n); return true; }
        }
        return false;
    }

    /// <summary>
    /// Index -1 marks a pin that has not entered the path; the first such pin in the list is taken.
    /// </summary>
    public bool CheckPinIsInHome(List<Node> MovablePinsList)
    {
        foreach (var n in MovablePinsList)
            if (Pin(n).CurrentBoardIndex == -1) { Select(n); return true; }
        return false;
    }

    /// <summary>
    /// Looks only at pins from index 46 on and scans each one's path, from its own cell to 57, for
    /// an opponent at least a full roll away.
    /// </summary>
    public bool CheckMovablePinEnterToWinBox(List<Node> MovablePinsList, Dictionary<PinHandeller, Node> MatchedPinsPinList)
    {
        if (MatchedPinsPinList.Count == 0) return false;
        _scratch.Clear();
        var counter = 0;
        foreach (var n in MovablePinsList)
        {
            var p = Pin(n);
            if (p.CurrentBoardIndex < 46) continue;
            var recorded = false;
            for (var j = p.CurrentBoardIndex; j <= 57; j++)
            {
                var k = j - p.CurrentBoardIndex;
                // An opponent nearer than the roll does not end the scan: with a dice of 4, one
                // standing 2 cells ahead is passed over and the search goes on behind it.
                if (OpponentOn(MatchedPinsPinList, CellAt(p, j)) && k >= Dice)
                {
                    _scratch.Add((n, j));
                    recorded = true;
                    break;
                }
            }
            // These running numbers start at 1, far below the recorded indexes of 46 and up, so
            // the first pin with no such opponent ahead is preferred to any pin that has one.
            if (!recorded) _scratch.Add((n, ++counter));
        }
        return PickSmallest();
    }

    /// <summary>
    /// Finds offered pins that stand shortly ahead of an opponent, walking the opponent's path from
    /// its own cell: one at 20 covers 20 to 25, one at 48 only 48 to 50. The value kept is the
    /// index on that opponent's path, and the lowest wins.
    /// </summary>
    public bool CheckOnBackOpponentPinPositionISClose(List<Node> MovablePinsList, Dictionary<PinHandeller, Node> MatchedPinsPinList)
    {
        if (MatchedPinsPinList.Count == 0) return false;
        _scratch.Clear();
        foreach (var q in MatchedPinsPinList.Keys)
        {
            if (q.CurrentBoardIndex > 50) continue;
            var end = Math.Min(q.CurrentBoardIndex + 6, 51);
            var found = false;
            for (var i = q.CurrentBoardIndex; i < end && !found; i++)
            {
                var cell = CellAt(q, i);
                if (cell is null) continue;
                foreach (var n in MovablePinsList)
                {
                    var p = Pin(n);
                    // A pin on a cell tagged StopPoint is left out, so the walk goes on to cells
                    // behind it.
                    if (p.CurrentBoardName is null || p.CurrentBoardName.Tag == "StopPoint") continue;
                    if (p.CurrentBoardName.Name != cell.Name) continue;
                    var already = false;
                    // A pin found by several opponents keeps the value from the first, yet still
                    // ends the walk of the later ones.
                    foreach (var e in _scratch) if (e.Pin == n) already = true;
                    if (!already) _scratch.Add((n, i));
                    found = true;
                    break;
                }
            }
        }
        return PickSmallest();
    }

    /// <summary>
    /// Looks from each pin along its own cell and the next five, stopping before 51. Only the
    /// nearest opponent counts: with a pin at 10, a dice of 3 and opponents at 12 and 14, the one
    /// at 12 ends the search and nothing is recorded.
    /// </summary>
    public bool CheckOnFrontOpponentPinPositionISClose(List<Node> MovablePinsList, Dictionary<PinHandeller, Node> MatchedPinsPinList)
    {
        if (MatchedPinsPinList.Count == 0) return false;
        _scratch.Clear();
        foreach (var n in MovablePinsList)
        {
            var p = Pin(n);
            if (p.CurrentBoardIndex > 51) continue;
            var end = Math.Min(p.CurrentBoardIndex + 6, 51);
            for (var j = p.CurrentBoardIndex; j < end; j++)
            {
                if (!OpponentOn(MatchedPinsPinList, CellAt(p, j))) continue;
                if (j - p.CurrentBoardIndex >= Dice) _scratch.Add((n, j));
                break;
            }
        }
        return PickSmallest();
    }

    /// <summary>
    /// Prefers the pin furthest along, unless its way crosses an opponent. The value 58 - idx turns
    /// progress into an ascending order: 40 gives 18 and 30 gives 28, so the pin on 40 is tried
    /// first.
    /// </summary>
    public bool CheckMovablePinCloseToWinBox(List<Node> MovablePinsList, Dictionary<PinHandeller, Node> MatchedPinsPinList)
    {
        _scratch.Clear();
        foreach (var n in MovablePinsList)
        {
            var p = Pin(n);
            var idx = p.CurrentBoardIndex;
            var unsafeCell = p.CurrentBoardName is null || p.CurrentBoardName.Tag != "StopPoint";
            if (idx <= 45 || (unsafeCell && idx + Dice <= 51)) _scratch.Add((n, 58 - idx));
        }
        if (_scratch.Count == 0) return false;
        // Taken before sorting, as the fallback when the way of every candidate crosses an
        // opponent.
        var lastInList = _scratch[^1].Pin;
        // Stable ascending order (insertion sort keeps ties in list order): the most advanced first.
        _sorted.Clear();
        foreach (var e in _scratch)
        {
            var at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].Value > e.Value) at--;
            _sorted.Insert(at, e);
        }
        var sorted = _sorted;
        if (MatchedPinsPinList.Count == 0)
        {
            Select(sorted[0].Pin);
            return true;
        }
        foreach (var c in sorted)
        {
            var p = Pin(c.Pin);
            var passes = false;
            // Tests the pin's own cell and those short of the landing cell: from 20 with a dice of
            // 3 these are 20, 21 and 22.
            for (var t = 0; t < Dice && !passes; t++) passes = OpponentOn(MatchedPinsPinList, CellAt(p, p.CurrentBoardIndex + t));
            if (!passes) { Select(c.Pin); return true; }
        }
        Select(lastInList);
        return true;
    }
}
