/*
 * Builds the shop's node tree once and leaves it hidden, with no plan rows in it. The controller
 * receives AddRow as a callback and calls it when a plan list is longer than the rows made so far,
 * so rows accumulate and are reused. Each new row places itself below the earlier ones and
 * lengthens the scrolled content.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Wallet;

/// <summary>Builds the chip shop on a canvas: a dialog with a scrolling column of plan rows.</summary>
public static class ShopLayout
{
    private const float Inner = WalletStyle.Inner;
    private const float RowHeight = 250f, RowGap = 30f;

    public static ShopDialogController Build(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "ShopDialog", "Buy Chips", height: 1500, withClose: true);
        var body = frame.Body;
        UiKit.Label(body, "Note", "Chips are added to your deposits as soon as the store confirms the purchase.", AnchorPreset.Top, 0, 0,
            Inner, 110, UiTheme.FontTiny, UiTheme.InkMuted, wrap: true);
        // The scroll area starts 130 below the top of the body, which clears the note of height
        // 110 and leaves a gap of 20.
        var view = body.CreateChild("Scroll").Stretch(0, 130, 0, 0);
        view.AddComponent<Image>(i => { i.Color = Rgba.Transparent; });
        var content = view.CreateChild("Content").Place(AnchorPreset.Top, 0, 0, Inner, 0);
        view.AddComponent<ScrollView>(s => s.Content = content);
        var shop = frame.Root.AddComponent<ShopDialogController>(c =>
        {
            c.Dialog = frame.Root;
            c.BtnClose = frame.Close!;
            c.Rows = content;
            // The count is read when a row is requested, before the new row joins PlanRows, so it
            // equals the new row's zero-based index.
            c.AddRow = parent => AddRow(parent, c.PlanRows.Count);
        });
        frame.Root.SetActive(false);
        return shop;
    }

    private static PucahaseGoldPlan AddRow(Node content, int index)
    {
        // Index 2 gives y = 2 * (250 + 30) = 560, and the content becomes 560 + 250 = 810 high,
        // with no gap after the last row. Rows must be added in index order, because each call
        // sets the height anew.
        var y = index * (RowHeight + RowGap);
        content.SizeDelta = content.SizeDelta with { Y = y + RowHeight };
        var row = content.CreateChild("Plan" + index).Place(AnchorPreset.Top, 0, y, Inner, RowHeight);
        row.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.2f; i.RaycastTarget = false; });
        // The icons are drawn light, for dark grounds: each sits on a dark disc.
        var disc = row.CreateChild("Disc").Place(AnchorPreset.Left, 40, 0, 150, 150);
        disc.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Header; i.RaycastTarget = false; });
        disc.CreateChild("Coin").Place(AnchorPreset.Center, 0, 0, 110, 110).AddComponent<Image>(i => { i.Picture = "icon_coin"; i.RaycastTarget = false; });
        var coins = UiKit.Label(row, "Coins", "", AnchorPreset.Left, 220, -25, 420, 100, UiTheme.FontTitle, UiTheme.Ink, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        UiKit.Label(row, "Unit", "chips", AnchorPreset.Left, 220, 55, 420, 60, UiTheme.FontSmall, UiTheme.InkMuted, align: TextAlign.Left | TextAlign.Middle);
        var buy = UiKit.PillButton(row, "BtnBuy", "", AnchorPreset.Right, -30, 0, 330, 190, UiTheme.Success, Rgba.FromHex("#23844C"), Rgba.White);
        buy.Label.FontSize = UiTheme.FontSmall + 4;
        // Price and coins start blank; ShopDialogController.ShowPlans fills them and attaches the
        // buy listener each time plans arrive.
        return row.AddComponent<PucahaseGoldPlan>(p => { p.Button = buy.Button; p.PriceText = buy.Label; p.CoinsText = coins; });
    }
}
