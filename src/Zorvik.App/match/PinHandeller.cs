using System.Numerics;
using Zorvik.App.Platform.Animation;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App;

/// <summary>
/// One pin's state. The pin node has one child of its own (the pawn); an offered pin carries the movable-pin
/// ring as its last child. Its tap area is the node's collider.
/// </summary>
public sealed class PinHandeller : Component
{
    public int CurrentBoardIndex = -1;
    public Node? CurrentBoardName;
    public bool IsPinValidToClick;
    public bool PinWinStatus;
    public int CorrespondingPinContainerIndex;
    /// <summary>The pin's own spot in its yard, in its container's space.</summary>
    public Vector3 PinHomePosition;
    public Node? BaseBoard;
    public float CorrespondingPositionX;
    public float CorrespondingPositionZ;
    /// <summary>The pulsing of an offered pin (on the pawn child).</summary>
    public Animator? PinAnimation;

    /// <summary>Pin number 1..4 from the node name ("Pin0_3" is pin 3).</summary>
    public int PinNumber
    {
        get
        {
            var parts = Node.Name.Split('_');
            return parts.Length > 1 && int.TryParse(parts[1], out var n) ? n : 0;
        }
    }

    public PinContainerHandller? Container => Node.Parent?.GetComponent<PinContainerHandller>();

    public bool TapAreaEnabled
    {
        get => Node.Collider?.Enabled ?? false;
        set { if (Node.Collider is { } c) c.Enabled = value; }
    }

    public bool IsOffered => Node.ChildCount >= 2;

    public void SetPulse(bool on)
    {
        if (PinAnimation is null) return;
        if (on)
        {
            PinAnimation.Enabled = true;
            if (!PinAnimation.IsPlaying) PinAnimation.Play("pulse");
        }
        else
        {
            PinAnimation.Stop();
            PinAnimation.Enabled = false;
            PinAnimation.Node.LocalPosition = PinAnimation.Node.LocalPosition with { Y = GameScreenLayout.PawnRestY };
        }
    }

    public void SetScale(float s) => Node.LocalScale = new Vector3(s);

    /// <summary>Records where the pin rests in its container, the origin of every shared-cell offset.</summary>
    public void RecordRestPosition()
    {
        CorrespondingPositionX = Node.LocalPosition.X;
        CorrespondingPositionZ = Node.LocalPosition.Z;
    }

    /// <summary>Destroys the movable-pin ring (the second child) when the pin has one.</summary>
    public void DestroyRing()
    {
        if (Node.ChildCount < 2) return;
        GameScreenLayout.ReleaseRing(Node.GetChild(1));
    }

    public override void Update()
    {
        // Yard base shown exactly while in the yard; a pin past 56 has finished, also when a server update put it there.
        if (BaseBoard is not null && BaseBoard.ActiveSelf != (CurrentBoardIndex == -1)) BaseBoard.SetActive(CurrentBoardIndex == -1);
        if (!PinWinStatus && CurrentBoardIndex > 56) PinWinStatus = true;
        if (IsPinValidToClick) PinMovement.Instance?.PinTapCheck(this);
    }
}
