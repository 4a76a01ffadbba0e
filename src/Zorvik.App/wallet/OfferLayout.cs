/*
 * Builds the node trees in code and hands their parts to the controllers, which hold the
 * behaviour. Build makes the three cards of the offers dialog, calls BuildPopup, which in turn
 * calls BuildPlayer, then BuildReferral, and links the results to OfferDialogController. Each root
 * hangs directly from the canvas and is hidden when its builder returns, so it must be activated
 * to be seen. With the Top anchor a larger y lies lower; with Bottom a negative y lifts a node off
 * the edge.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Wallet;

/// <summary>Builds the offers dialog, the video-bonus popup, the video panel and the referral claim on a canvas.</summary>
public static class OfferLayout
{
    private const float Inner = WalletStyle.Inner;

    /// <summary>
    /// Passes showGoOnline through to the video popup without calling it. The cards are stacked by
    /// hand in the dialog's body: the chest ends at 10 + 530 = 540, the video card runs from 580 to
    /// 1030 and the referral row from 1070 to 1320. A changed height therefore means moving the
    /// cards below it by the same amount to keep the gaps of 40.
    /// </summary>
    public static OfferDialogController Build(Node canvas, Action showGoOnline)
    {
        var frame = UiKit.Dialog(canvas, "OfferDialog", "Free Chips", height: 1720, withClose: true);
        var body = frame.Body;
        var chest = body.CreateChild("Chest").Place(AnchorPreset.Top, 0, 10, Inner, 530);
        chest.AddComponent<Image>(i => { i.Color = UiTheme.Header; i.Roundness = 0.14f; i.RaycastTarget = false; });
        chest.CreateChild("Icon").Place(AnchorPreset.Left, 60, -40, 200, 200).AddComponent<Image>(i => { i.Picture = "icon_coin"; i.RaycastTarget = false; });
        UiKit.Label(chest, "Caption", "FREE CHEST EVERY 4 HOURS", AnchorPreset.TopLeft, 300, 60, 660, 56, UiTheme.FontTiny, UiTheme.TextOnDarkMuted, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        // Starts empty, as does the time below it; OfferDialogController fills both once the offer
        // has arrived.
        var coins = UiKit.Label(chest, "TxtCoins", "", AnchorPreset.TopLeft, 300, 120, 660, 100, UiTheme.FontTitle, UiTheme.Primary, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        var time = UiKit.Label(chest, "TxtTime", "", AnchorPreset.TopLeft, 300, 225, 660, 70, UiTheme.FontSmall, UiTheme.TextOnDark,
            align: TextAlign.Left | TextAlign.Middle);
        var collect = UiKit.PrimaryButton(chest, "BtnCollect", "Open Chest", AnchorPreset.Bottom, 0, -30, 520, 150);

        var video = body.CreateChild("Video").Place(AnchorPreset.Top, 0, 580, Inner, 450);
        video.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.14f; i.RaycastTarget = false; });
        var disc = video.CreateChild("Disc").Place(AnchorPreset.Left, 60, -40, 200, 200);
        disc.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Header; i.RaycastTarget = false; });
        disc.CreateChild("Icon").Place(AnchorPreset.Center, 0, 0, 130, 130).AddComponent<Image>(i => { i.Picture = "icon_star"; i.RaycastTarget = false; });
        UiKit.Label(video, "Title", "Watch a short video", AnchorPreset.TopLeft, 300, 60, 660, 80, UiTheme.FontBody, UiTheme.Ink, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        UiKit.Label(video, "Note", "Once an hour, chips for watching to the end.", AnchorPreset.TopLeft, 300, 140, 660, 110, UiTheme.FontTiny, UiTheme.InkMuted,
            align: TextAlign.Left | TextAlign.Middle, wrap: true);
        var watch = UiKit.SecondaryButton(video, "BtnVideo", "Watch", AnchorPreset.Bottom, 0, -30, 520, 150);

        var refer = body.CreateChild("Referral").Place(AnchorPreset.Top, 0, 1070, Inner, 250);
        refer.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.2f; i.RaycastTarget = false; });
        UiKit.Label(refer, "Title", "Got a friend's code?", AnchorPreset.Left, 50, -30, 520, 80, UiTheme.FontBody, UiTheme.Ink, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        UiKit.Label(refer, "Note", "You both get bonus chips.", AnchorPreset.Left, 50, 45, 520, 60, UiTheme.FontTiny, UiTheme.InkMuted,
            align: TextAlign.Left | TextAlign.Middle);
        var redeem = UiKit.SecondaryButton(refer, "BtnReferral", "Redeem", AnchorPreset.Right, -40, 0, 360, 150);

        var popup = BuildPopup(canvas, showGoOnline);
        var referral = BuildReferral(canvas);
        // The opener is the whole row, not just its button, so InitDialog hides the text and the
        // button together when no claim is on offer.
        referral.ClaimOpener = refer;
        var dialog = frame.Root.AddComponent<OfferDialogController>(c =>
        {
            // Awake adds click listeners to these buttons, so they must be set by the time it
            // runs. Close is not null here because the frame was asked for with withClose.
            c.Dialog = frame.Root; c.TxtCoins = coins; c.TxtTime = time; c.BtnCollect = collect.Button; c.BtnVideo = watch.Button;
            c.BtnClose = frame.Close!; c.WatchVideo = popup; c.Referral = referral; c.BtnReferral = redeem.Button;
        });
        frame.Root.SetActive(false);
        return dialog;
    }

    /// <summary>The referral claim dialog (hidden); the offers and the profile panel each build one.</summary>
    public static ReferralDialogController BuildReferral(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "ReferralDialog", "Referral Code", height: 900, withClose: true);
        var code = WalletStyle.Field(frame.Body, "Code", "YOUR FRIEND'S CODE", "Enter the code", 20, ContentType.Alphanumeric, limit: 16);
        var own = UiKit.Label(frame.Body, "OwnCode", "", AnchorPreset.Top, 0, 260, Inner, 80, UiTheme.FontSmall, UiTheme.InkMuted);
        var claim = UiKit.PrimaryButton(frame.Body, "BtnClaim", "Redeem", AnchorPreset.Bottom, 0, -20, 480, 150);
        // ClaimOpener stays unset here; a caller that has a row to hide sets it afterwards, and
        // OfferDialogController allows for null.
        var dialog = frame.Root.AddComponent<ReferralDialogController>(r =>
        {
            r.Dialog = frame.Root; r.Code = code; r.OwnCode = own; r.BtnClaim = claim.Button; r.BtnClose = frame.Close!;
        });
        frame.Root.SetActive(false);
        return dialog;
    }

    private static PopupWatchVideo BuildPopup(Node canvas, Action showGoOnline)
    {
        var frame = UiKit.Dialog(canvas, "PopupWatchVideo", "Video Bonus", height: 820, withClose: true);
        var bonus = UiKit.Label(frame.Body, "TxtBonus", "", AnchorPreset.Top, 0, 60, Inner, 150, UiTheme.FontTitle, UiTheme.Ink, bold: true);
        UiKit.Label(frame.Body, "Note", "Watch the whole video to collect.", AnchorPreset.Top, 0, 220, Inner, 70, UiTheme.FontSmall, UiTheme.InkMuted);
        var watch = UiKit.PrimaryButton(frame.Body, "BtnWatch", "Watch Video", AnchorPreset.Bottom, 0, -30, 560, 160);
        // The player is a child of the canvas, not of the popup's frame, so hiding the popup does
        // not hide the player with it.
        var player = BuildPlayer(canvas);
        var popup = frame.Root.AddComponent<PopupWatchVideo>(p =>
        {
            p.Background = frame.Root; p.Popup = frame.Frame; p.TxtBonus = bonus; p.BtnWatch = watch.Button; p.BtnClose = frame.Close!;
            p.Player = player; p.ShowGoOnlinePopup = showGoOnline;
        });
        frame.Root.SetActive(false);
        return popup;
    }

    private static VideoBonusPanel BuildPlayer(Node canvas)
    {
        var root = canvas.CreateChild("VideoBonusPanel").Stretch();
        UiKit.Dim(root, "Dim", new Rgba(6, 9, 18, 252));
        var screen = root.CreateChild("Screen").Place(AnchorPreset.Center, 0, -80, 1200, 900);
        screen.AddComponent<Image>(i => { i.Color = UiTheme.BackgroundDeep; i.Roundness = 0.06f; i.RaycastTarget = false; });
        // A small origin node: what stands on the stage is centred on it and may reach past its 10
        // by 10, so positions inside are offsets from the stage's middle.
        var stage = screen.CreateChild("Stage").Place(AnchorPreset.Center, 0, -40, 10, 10);
        stage.CreateChild("Track").Place(AnchorPreset.Center, 0, 0, 560, 320)
            .AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Rgba(60, 90, 150, 90); i.RaycastTarget = false; });
        var die = stage.CreateChild("Die").Place(AnchorPreset.Center, 0, 0, 170, 170);
        die.AddComponent<Image>(i => { i.Color = Rgba.White; i.Roundness = 0.25f; i.RaycastTarget = false; });
        // The five pips are placed by offsets from the die's centre and move with it as its
        // children. Each reaches 45 + 16 = 61 to the side, inside the die's half width of 85; a
        // larger offset or pip has to stay below that.
        foreach (var (x, y) in new[] { (-45f, -45f), (45f, -45f), (0f, 0f), (-45f, 45f), (45f, 45f) })
            die.CreateChild("Pip").Place(AnchorPreset.Center, x, y, 32, 32).AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Ink; i.RaycastTarget = false; });
        var pins = new Node[4];
        for (var k = 0; k < 4; k++)
        {
            // Copied to a local for each turn, because a lambda that captured k would share one
            // variable across the whole loop. SeatColors needs at least four entries.
            var color = UiTheme.SeatColors[k];
            // All four start at the stage's centre, on top of one another; a pin's index in the
            // array matches its seat colour.
            pins[k] = stage.CreateChild("Pin" + k).Place(AnchorPreset.Center, 0, 0, 100, 100);
            pins[k].AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = color; i.RaycastTarget = false; });
            pins[k].CreateChild("Shine").Place(AnchorPreset.Center, -14, -14, 34, 34)
                .AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Rgba(255, 255, 255, 150); i.RaycastTarget = false; });
        }
        UiKit.Label(screen, "Brand", Constants.BRAND_NAME, AnchorPreset.Top, 0, 40, 1000, 90, UiTheme.FontHeading, UiTheme.TextOnDark, bold: true);
        var barBack = screen.CreateChild("ProgressBack").Place(AnchorPreset.Bottom, 0, -50, 1080, 24);
        barBack.AddComponent<Image>(i => { i.Color = new Rgba(255, 255, 255, 50); i.Roundness = 1f; i.RaycastTarget = false; });
        var bar = barBack.CreateChild("Progress").Stretch();
        // The bar spans the whole track and is filled horizontally, so progress can be shown
        // through the fill without resizing the node.
        var progress = bar.AddComponent<Image>(i => { i.Color = UiTheme.Primary; i.Roundness = 1f; i.Fill = FillMethod.Horizontal; i.RaycastTarget = false; });
        // The text and the skip button belong to the root and sit below the screen: its lower edge
        // is at -80 + 450 = 370, the countdown spans 415 to 525 and the skip button 550 to 650.
        var countdown = UiKit.Label(root, "Countdown", "", AnchorPreset.Center, 0, 470, 1200, 110, UiTheme.FontBody, UiTheme.TextOnDark, bold: true, wrap: true);
        var close = UiKit.CloseButton(screen, AnchorPreset.TopRight, -30, 30);
        var skip = UiKit.TextButton(root, "BtnSkip", "Skip (no bonus)", AnchorPreset.Center, 0, 600, 600, 100, UiTheme.TextOnDarkMuted);
        root.SetActive(false);
        return root.AddComponent<VideoBonusPanel>(v =>
        {
            v.Panel = root; v.Countdown = countdown; v.Progress = progress; v.BtnClose = close; v.BtnSkip = skip.Button; v.Pins = pins; v.Die = die;
        });
    }
}
