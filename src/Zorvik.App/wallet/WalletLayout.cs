/*
 * Assembles the wallet dialog from a tab row and three panels that share the space below it. Each
 * panel builder creates its nodes, adds the panel's controller with references to them, and
 * returns both. Build then joins the toggles, labels, panels and controllers in one
 * WalletDialogController and hides the dialog. The payout dialogs must exist beforehand, since the
 * withdrawal panel takes references to them.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Wallet;

/// <summary>Builds the wallet dialog with its three panels on a canvas; the payout dialogs are built beside it.</summary>
public static class WalletLayout
{
    private const float Inner = WalletStyle.Inner;
    /// <summary>
    /// The tab row is 130 high, so panels begin 40 below it.
    /// </summary>
    private const float PanelTop = 170f;

    /// <summary>
    /// The add-chips button is handed out unwired, so the caller decides what it opens.
    /// </summary>
    public static WalletDialogController Build(Node canvas, PayoutDialogs payouts, out Button addChips)
    {
        var frame = UiKit.Dialog(canvas, "WalletDialog", "Wallet", height: 1900, withClose: true);
        var body = frame.Body;
        var tabs = body.CreateChild("Tabs").Place(AnchorPreset.Top, 0, 0, Inner, 130);
        var group = tabs.AddComponent<ToggleGroup>();
        // Three tabs and two gaps of 24 fill the width exactly: 3w + 48 = Inner. The outer tabs
        // are therefore shifted by w + 24 from the middle one.
        var w = (Inner - 2 * 24) / 3;
        var wallet = WalletStyle.Tab(tabs, "ToggleWallet", "Wallet", -(w + 24), w, group);
        var withdraw = WalletStyle.Tab(tabs, "ToggleWithdrowal", "Withdraw", 0, w, group);
        var history = WalletStyle.Tab(tabs, "ToggleHistory", "History", w + 24, w, group);

        var (walletPanelNode, walletPanel, add) = BuildWalletPanel(body);
        addChips = add;
        var (withdrawalNode, withdrawalPanel) = BuildWithdrawalPanel(body, payouts);
        var (historyNode, historyPanel) = BuildHistoryPanel(body);

        var dialog = frame.Root.AddComponent<WalletDialogController>(c =>
        {
            c.Dialog = frame.Root;
            c.BtnClose = frame.Close!;
            // These three arrays share one order, that of WalletDialogController.PanelType. Moving
            // an entry in one of them would make a tab open or highlight the wrong panel.
            c.Toggles = [wallet.Toggle, withdraw.Toggle, history.Toggle];
            c.Labels = [wallet.Label, withdraw.Label, history.Label];
            c.Panels = [walletPanelNode, withdrawalNode, historyNode];
            c.WalletPanel = walletPanel;
            c.WithdrawalPanel = withdrawalPanel;
            c.HistoryPanel = historyPanel;
        });
        frame.Root.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Gives the panels identical bounds, so they overlap and one at a time should be active.
    /// </summary>
    private static Node PanelNode(Node body, string name) =>
        body.CreateChild(name).Stretch(0, PanelTop, 0, 0);

    /// <summary>
    /// Builds the balance panel: a dark card for the chip total, three rows for its parts and the
    /// add-chips button. The zeros are placeholders until WalletPanelController.Init receives a
    /// profile.
    /// </summary>
    private static (Node, WalletPanelController, Button) BuildWalletPanel(Node body)
    {
        var panel = PanelNode(body, "WalletPanel");
        var card = panel.CreateChild("ChipCard").Place(AnchorPreset.Top, 0, 20, Inner, 330);
        card.AddComponent<Image>(i => { i.Color = UiTheme.Header; i.Roundness = 0.18f; i.RaycastTarget = false; });
        card.CreateChild("Coin").Place(AnchorPreset.Left, 50, 0, 170, 170).AddComponent<Image>(i => { i.Picture = "icon_coin"; i.RaycastTarget = false; });
        UiKit.Label(card, "Caption", "CHIP BALANCE", AnchorPreset.Left, 260, -70, 650, 60, UiTheme.FontTiny, UiTheme.TextOnDarkMuted, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        var gold = UiKit.Label(card, "CurrentGold", "0", AnchorPreset.Left, 260, 30, 700, 130, UiTheme.FontHuge, UiTheme.Primary, bold: true,
            align: TextAlign.Left | TextAlign.Middle);

        // Makes one balance row and returns its value text, the part that changes later; title,
        // note and accent stay fixed.
        Text Row(string name, string title, string note, float y, Rgba accent)
        {
            var row = panel.CreateChild(name).Place(AnchorPreset.Top, 0, y, Inner, 200);
            row.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.25f; i.RaycastTarget = false; });
            row.CreateChild("Accent").Place(AnchorPreset.Left, 30, 0, 20, 120).AddComponent<Image>(i => { i.Color = accent; i.Roundness = 1f; i.RaycastTarget = false; });
            UiKit.Label(row, "Title", title, AnchorPreset.Left, 80, -28, 560, 70, UiTheme.FontBody, UiTheme.Ink, bold: true, align: TextAlign.Left | TextAlign.Middle);
            UiKit.Label(row, "Note", note, AnchorPreset.Left, 80, 40, 600, 56, UiTheme.FontTiny, UiTheme.InkMuted, align: TextAlign.Left | TextAlign.Middle);
            return UiKit.Label(row, "Value", "0", AnchorPreset.Right, -40, 0, 340, 100, UiTheme.FontHeading, UiTheme.Ink, bold: true,
                align: TextAlign.Right | TextAlign.Middle);
        }

        // The card ends at 20 + 330 = 350, so the first row at 400 leaves 50. The rows are 200
        // high and 230 apart, which leaves gaps of 30.
        var winning = Row("WinningRow", "Winnings", "Can be withdrawn", 400, UiTheme.Success);
        var bonus = Row("BonusRow", "Bonus", "Play only, not withdrawable", 630, UiTheme.Secondary);
        var deposit = Row("DepositRow", "Deposits", "Chips you bought", 860, UiTheme.Primary);
        var add = UiKit.PrimaryButton(panel, "BtnAddCash", "Add Chips", AnchorPreset.Bottom, 0, -20, 520, 160);
        var c = panel.AddComponent<WalletPanelController>(p => { p.WinningBal = winning; p.BonusBal = bonus; p.DepositBal = deposit; p.CurrentGold = gold; });
        return (panel, c, add.Button);
    }

    /// <summary>
    /// Builds the withdrawal form: the withdrawable balance, an amount field, three payout methods
    /// and the submit button. The texts and toggles go to WithdrawalPanelController, which fills
    /// and reads them.
    /// </summary>
    private static (Node, WithdrawalPanelController) BuildWithdrawalPanel(Node body, PayoutDialogs payouts)
    {
        var panel = PanelNode(body, "WithdrawalPanel");
        var card = panel.CreateChild("BalanceCard").Place(AnchorPreset.Top, 0, 20, Inner, 190);
        card.AddComponent<Image>(i => { i.Color = UiTheme.Header; i.Roundness = 0.25f; i.RaycastTarget = false; });
        UiKit.Label(card, "Caption", "WITHDRAWABLE WINNINGS", AnchorPreset.Left, 50, -40, 640, 56, UiTheme.FontTiny, UiTheme.TextOnDarkMuted, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        var total = UiKit.Label(card, "TxtTotalBalance", "0", AnchorPreset.Left, 50, 30, 700, 90, UiTheme.FontTitle, UiTheme.Primary, bold: true,
            align: TextAlign.Left | TextAlign.Middle);

        // The minimum stands in the caption as plain text; the field itself is set up here with a
        // number type and a limit of 10, not with that minimum.
        var amount = WalletStyle.Field(panel, "AmountField", "AMOUNT (MINIMUM 100)", "Chips to withdraw", 250, ContentType.IntegerNumber, limit: 10);

        WalletStyle.Caption(panel, "MethodCaption", "PAY OUT TO", 480);
        // The group makes the methods exclusive but also lets the active one be switched off, so
        // code reading the toggles must allow for none being on.
        var group = panel.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = true);
        (Toggle, Text, Button) Method(string name, string title, float y)
        {
            var row = panel.CreateChild(name + "Row").Place(AnchorPreset.Top, 0, y, Inner, 170);
            row.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.3f; i.RaycastTarget = false; });
            // The toggle stops 220 short of the row's right edge. The edit button takes 180 plus a
            // margin of 30 there, so the two hit areas stay 10 apart.
            var toggleNode = row.CreateChild("Toggle" + name).Place(AnchorPreset.Left, 0, 0, Inner - 220, 170);
            // This invisible image covers the whole toggle area and is its target graphic. The
            // visible images in the row have RaycastTarget off, so they do not take the press from
            // it.
            var hit = toggleNode.AddComponent<Image>(i => i.Color = Rgba.Transparent);
            var ring = toggleNode.CreateChild("Ring").Place(AnchorPreset.Left, 40, 0, 80, 80);
            ring.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.SurfaceLine; i.RaycastTarget = false; });
            // A white disc of 56 over the grey one of 80 leaves a ring 12 wide; the dot of 44
            // drawn above them marks the selected method.
            ring.CreateChild("Hole").Place(AnchorPreset.Center, 0, 0, 56, 56)
                .AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Rgba.White; i.RaycastTarget = false; });
            var dot = ring.CreateChild("On").Place(AnchorPreset.Center, 0, 0, 44, 44);
            dot.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Primary; i.RaycastTarget = false; });
            dot.SetActive(false);
            UiKit.Label(toggleNode, "Title", title, AnchorPreset.Left, 150, -30, 500, 70, UiTheme.FontBody, UiTheme.Ink, bold: true,
                align: TextAlign.Left | TextAlign.Middle);
            // From 150 with a width of Inner - 400 the text ends at Inner - 250, which is 30
            // inside the toggle's right edge.
            var info = UiKit.Label(toggleNode, "Info", "", AnchorPreset.Left, 150, 36, Inner - 400, 56, UiTheme.FontTiny, UiTheme.InkMuted,
                align: TextAlign.Left | TextAlign.Middle);
            var toggle = toggleNode.AddComponent<Toggle>(t => { t.TargetGraphic = hit; t.Checkmark = dot; t.Group = group; });
            var edit = UiKit.TextButton(row, "BtnEdit" + name, "Edit", AnchorPreset.Right, -30, 0, 180, 120);
            return (toggle, info, edit.Button);
        }

        // Rows of 170 placed 190 apart leave gaps of 20.
        var (bank, bankInfo, editBank) = Method("Bank", "Bank account", 550);
        var (upi, upiInfo, editUpi) = Method("UPI", "UPI", 740);
        var (paytm, paytmInfo, editPaytm) = Method("Paytm", "Paytm", 930);
        // Bank is the starting choice, set without raising the value-changed event.
        bank.SetIsOnWithoutNotify(true);
        var withdraw = UiKit.PrimaryButton(panel, "BtnWithdrawal", "Withdraw", AnchorPreset.Bottom, 0, -20, 520, 160);

        var c = panel.AddComponent<WithdrawalPanelController>(p =>
        {
            p.TxtTotalBalance = total; p.AmountField = amount; p.BtnWithdrawal = withdraw.Button;
            p.ToggleBank = bank; p.ToggleUPI = upi; p.TogglePaytm = paytm;
            p.BankInfo = bankInfo; p.UpiInfo = upiInfo; p.PaytmInfo = paytmInfo;
            p.BtnEditBank = editBank; p.BtnEditUpi = editUpi; p.BtnEditPaytm = editPaytm;
            // The panel keeps references to the dialogs passed in, so edits made there concern the
            // same instances the caller holds.
            p.BankDialog = payouts.Bank; p.UpiDialog = payouts.Upi; p.PaytmDialog = payouts.Paytm;
        });
        panel.SetActive(false);
        return (panel, c);
    }

    private const float RowHeight = 150f;

    /// <summary>
    /// Builds the ledger view: a scrolling list that gets its rows from BuildHistoryRow and their
    /// contents from HistoryPanelController.BindRow, plus a text for an empty ledger.
    /// </summary>
    private static (Node, HistoryPanelController) BuildHistoryPanel(Node body)
    {
        var panel = PanelNode(body, "HistoryPanel");
        var view = panel.CreateChild("Scroll").Stretch(0, 20, 0, 0);
        view.AddComponent<Image>(i => { i.Color = Rgba.White; i.Roundness = 0.05f; });
        var content = view.CreateChild("Content").Place(AnchorPreset.Top, 0, 0, Inner, 0);
        var scroll = view.AddComponent<ScrollView>(s => s.Content = content);
        // The list needs a bind callback before the controller exists, and the controller needs
        // the list. The callback captures this variable and reads it at each call, so it does
        // nothing while null and reaches the controller once assigned below.
        HistoryPanelController? controller = null;
        var list = view.AddComponent<RecyclingListView>(l =>
        {
            l.RowHeight = RowHeight;
            l.Spacing = 0;
            l.BuildRow = BuildHistoryRow;
            l.BindRow = (row, i) => controller?.BindRow(row, i);
        });
        var none = UiKit.Label(panel, "NoDataText", HistoryPanelController.TextNoData, AnchorPreset.Center, 0, 0, Inner - 80, 200,
            UiTheme.FontBody, UiTheme.InkMuted, wrap: true);
        // Starts hidden, so an empty ledger is not announced before any data has been asked for.
        none.Node.SetActive(false);
        // Hidden first: the panel fetches the ledger whenever it is shown.
        panel.SetActive(false);
        controller = panel.AddComponent<HistoryPanelController>(h => { h.List = list; h.Scroll = scroll; h.NoDataText = none; });
        return (panel, controller);
    }

    /// <summary>
    /// Lays out a blank row as two columns of two lines. BindRow is given just the row node and an
    /// index, and no label references are kept here, so check it before renaming or moving these
    /// children.
    /// </summary>
    private static void BuildHistoryRow(Node row)
    {
        var left = TextAlign.Left | TextAlign.Middle;
        // The left column runs from 40 to Inner - 380, exactly where the right one begins (40
        // margin plus 340 width). Vertically the lines end at 84 + 50 = 134, inside the row height
        // of 150.
        UiKit.Label(row, "Narration", "", AnchorPreset.TopLeft, 40, 18, Inner - 420, 64, UiTheme.FontSmall, UiTheme.Ink, bold: true, align: left);
        UiKit.Label(row, "Date", "", AnchorPreset.TopLeft, 40, 84, Inner - 420, 50, UiTheme.FontTiny, UiTheme.InkMuted, align: left);
        UiKit.Label(row, "Amount", "", AnchorPreset.TopRight, -40, 18, 340, 64, UiTheme.FontBody, UiTheme.Ink, bold: true,
            align: TextAlign.Right | TextAlign.Middle);
        UiKit.Label(row, "Type", "", AnchorPreset.TopRight, -40, 84, 340, 50, UiTheme.FontTiny, UiTheme.InkMuted,
            align: TextAlign.Right | TextAlign.Middle);
        UiKit.Divider(row, "Line", AnchorPreset.StretchBottom, 0, 0, -60);
    }
}
