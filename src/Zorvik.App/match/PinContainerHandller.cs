using Zorvik.App.Platform.Scene;

namespace Zorvik.App;

/// <summary>One seat's pins and the path they run (board index 0..57 to cell).</summary>
public sealed class PinContainerHandller : Component
{
    public Node[] PinPath = new Node[58];
    public PinHandeller[] Pins = new PinHandeller[4];
    public int GetPlayerTurnCount;
    public int ContanerIndex;
    public int GetPlayerSixCount;

    public int IndexOf(PinHandeller pin) => Array.IndexOf(Pins, pin);
}
