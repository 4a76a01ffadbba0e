/*
 * Works out which pins share a board cell or a win box and where each pin of such a group stands.
 * GetMatchedPinsOnSameBoardCell fills the two public dictionaries and passes control to PinBite,
 * while the two resize methods only write positions and scales. Both layouts add their offsets to
 * the rest position a pin last recorded, so RecordRestPosition has to run after a move and before
 * a layout; repeating a layout then gives the same result. The scratch lists are shared between
 * calls, so one layout must finish before the next begins.
 */
using System.Numerics;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App;

public sealed partial class PinMovement
{
    /// <summary>
    /// Indexed by group size, 2 to 9. Entries 0 and 1 are never read, because a lone pin is set to
    /// size 1 directly.
    /// </summary>
    private static readonly float[] SharedScale = [0, 0, 0.6f, 0.6f, 0.6f, 0.6f, 0.5f, 0.4f, 0.4f, 0.4f];

    /// <summary>
    /// Row n holds exactly n offsets, one per pin; X is added to the local X and Y to the local Z.
    /// A new row needs a matching SharedScale entry and a higher limit in ResizeAllPins.
    /// </summary>
    private static readonly Vector2[][] SharedOffsets =
    [
        [], [],
        [new(-1, 0), new(1, 0)],
        [new(-1, 0), new(1, 0), new(0, 1)],
        [new(-1, 0), new(1, 0), new(0, 1), new(0, -1)],
        [new(-1, -1), new(1, -1), new(0, 0), new(-1, 1), new(1, 1)],
        [new(-1, -1), new(1, -1), new(0, -1), new(-1, 1), new(1, 1), new(0, 1)],
        [new(-1, -1), new(1, -1), new(0, -1), new(0, 0), new(-1, 1), new(1, 1), new(0, 1)],
        [new(-1, -1), new(1, -1), new(0, -1), new(-1, 1), new(-1, 0), new(0, 1), new(1, 0), new(1, 1)],
        [new(-1, -1), new(1, -1), new(0, -1), new(-1, 1), new(-1, 0), new(0, 1), new(1, 0), new(1, 1), new(0, 0)],
    ];

    private static readonly float[] WinScale = [0, 1, 0.8f, 0.65f, 0.65f];

    /// <summary>
    /// Row n serves n finished pins. The offsets go through TurnForBox with the box's index before
    /// they are added, so one table serves all four boxes.
    /// </summary>
    private static readonly Vector2[][] WinOffsets =
    [
        [],
        [new(-1.6f, 0)],
        [new(0, 0), new(-3, 0)],
        [new(0.6f, 0), new(-3.8f, 0), new(-1.6f, 0)],
        [new(0.6f, -0.5f), new(-3.8f, -0.5f), new(-1.6f, 2), new(-1.6f, -0.5f)],
    ];

    // Reused by every layout so a steady match allocates nothing here.
    private readonly List<PinHandeller> _onCells = new(16);
    private readonly List<PinHandeller> _group = new(16);
    /// <summary>
    /// Runs parallel to _onCells, so its length caps the number of pins on cells at sixteen.
    /// </summary>
    private readonly bool[] _placed = new bool[16];

    /// <summary>
    /// A pin in the yard has no cell, and index 57 is excluded even before PinWinStatus has been
    /// set.
    /// </summary>
    private static bool OnBoardCell(PinHandeller p) => p.CurrentBoardName is not null && !p.PinWinStatus && p.CurrentBoardIndex < 57;

    /// <summary>Collects the pins on cells, keeps those that share a cell, then applies the capture rule.</summary>
    public void GetMatchedPinsOnSameBoardCell()
    {
        // Cleared before the early returns, so no grouping from an earlier move is left behind.
        MatchedPinsPinList.Clear();
        MatchedPinsList.Clear();
        foreach (var p in Gc.GameBoardPins)
            if (OnBoardCell(p)) MatchedPinsPinList[p] = p.Node;
        if (MatchedPinsPinList.Count == 0) return;
        var any = false;
        foreach (var p in MatchedPinsPinList.Keys)
        {
            foreach (var q in MatchedPinsPinList.Keys)
            {
                // Cells are compared by name because an index counts along a seat's own path and
                // says nothing across seats.
                if (q == p || q.CurrentBoardName!.Name != p.CurrentBoardName!.Name) continue;
                MatchedPinsList[p] = p.Node;
                any = true;
                break;
            }
        }
        if (!any) return;
        // Reached when pins share a cell anywhere on the board; PinBite itself narrows this to the
        // moved pin's cell.
        PinBite();
    }

    /// <summary>Lays out every cell: shared cells by the patterns, lone pins back to size 1 on their cell.</summary>
    public void ResizeAllPins()
    {
        var pins = Gc.GameBoardPins;
        _onCells.Clear();
        foreach (var p in pins) if (OnBoardCell(p)) _onCells.Add(p);
        Array.Clear(_placed);
        for (var i = 0; i < _onCells.Count; i++)
        {
            if (_placed[i]) continue;
            _group.Clear();
            var name = _onCells[i].CurrentBoardName!.Name;
            // With pins on cells A, B, A, the first pass groups pins 0 and 2, the second takes pin
            // 1 alone, and the third is skipped as already placed.
            for (var j = i; j < _onCells.Count; j++)
            {
                if (_placed[j] || _onCells[j].CurrentBoardName!.Name != name) continue;
                _placed[j] = true;
                _group.Add(_onCells[j]);
            }
            var n = _group.Count;
            if (n == 1)
            {
                var p = _group[0];
                p.SetScale(1);
                // Undoes the shift and shrinking left over from a cell the pin used to share.
                p.Node.LocalPosition = new Vector3(p.CorrespondingPositionX, GameScreenLayout.PinHeight, p.CorrespondingPositionZ);
                continue;
            }
            if (n > 9) continue;
            var offsets = SharedOffsets[n];
            for (var k = 0; k < n; k++)
            {
                var p = _group[k];
                p.SetScale(SharedScale[n]);
                // Two pins resting at X = 10 end up at 9 and 11, both at scale 0.6.
                p.Node.LocalPosition = new Vector3(p.CorrespondingPositionX + offsets[k].X, GameScreenLayout.PinHeight, p.CorrespondingPositionZ + offsets[k].Y);
            }
        }
    }

    /// <summary>Lays out every win box: the finished pins of each colour spread by the pattern for their count.</summary>
    public void ResizeAllWinPins()
    {
        var pins = Gc.GameBoardPins;
        for (var k = 0; k < 4; k++)
        {
            _group.Clear();
            foreach (var p in pins) if (p.PinWinStatus && p.CorrespondingPinContainerIndex == k) _group.Add(p);
            var n = _group.Count;
            if (n is 0 or > 4) continue;
            var offsets = WinOffsets[n];
            for (var i = 0; i < n; i++)
            {
                var p = _group[i];
                var o = GameScreenLayout.TurnForBox(k, offsets[i].X, offsets[i].Y);
                p.Node.LocalPosition = new Vector3(p.CorrespondingPositionX + o.X, GameScreenLayout.WinPinHeight, p.CorrespondingPositionZ + o.Y);
                // A single finished pin keeps the scale it arrived with.
                if (n > 1) p.SetScale(WinScale[n]);
            }
        }
    }
}
