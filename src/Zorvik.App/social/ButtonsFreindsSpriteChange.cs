using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Social;

/// <summary>The friends popup's two tabs; the chosen one takes the <see cref="red"/> face, the other <see cref="Green"/>.</summary>
public sealed class ButtonsFreindsSpriteChange : Component
{
    public Image? FbFreind;
    public Image? Buddy;
    public Rgba Green = Rgba.FromHex("#34B36B");
    public Rgba red = Rgba.FromHex("#E5483F");

    public void clickFbBtn() => Paint(FbFreind, Buddy);

    public void clickBuddyBtn() => Paint(Buddy, FbFreind);

    private void Paint(Image? chosen, Image? other)
    {
        if (chosen is not null) chosen.Color = red;
        if (other is not null) other.Color = Green;
    }
}
