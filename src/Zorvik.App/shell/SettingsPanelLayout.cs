/*
 * Lays out the settings popup in code and connects its controls to the component that runs them.
 * Build makes the dimmer and the popup as siblings under one root, fills the popup with switches
 * and buttons, then adds SettingPopupHandeller and sets its control fields. What the switches and
 * service buttons do lives in that handler, which attaches its listeners once the popup is
 * enabled. The returned record gives the caller the nodes to show and hide.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Shell;

/// <summary>The settings popup as the lobby and the in-match menu show it.</summary>
public sealed record SettingsPanel(Node Root, Node ImagePopupBg, Node ImageSettingsPopup, SettingPopupHandeller Handeller,
    Button CloseButton, ContactInfoDialogController Contact);

/// <summary>Builds the settings popup (hidden) on a canvas: the dimmer, the panel with its switches and buttons.</summary>
public static class SettingsPanelLayout
{
    public const float Width = 1240f;
    public const float Height = 2160f;

    public static SettingsPanel Build(Node canvas)
    {
        var root = canvas.CreateChild("SettingsPopup").Stretch();
        var bg = UiKit.Dim(root, "ImagePopupBg");
        var popup = root.CreateChild("ImageSettingsPopup").Place(AnchorPreset.Center, 0, 0, Width, Height);
        var panel = UiKit.Panel(popup, "Panel", AnchorPreset.Center, 0, 0, Width, Height);
        panel.AddComponent<FitToCanvas>();

        var bar = panel.CreateChild("TitleBar").Place(AnchorPreset.StretchTop, 0, 0, 0, 170);
        bar.AddComponent<Image>(i => { i.Color = UiTheme.Header; i.Roundness = 0.35f; i.RaycastTarget = false; });
        // A strip in the header colour across the bar's lower 60 units covers its rounded bottom
        // corners, so only the top ones look round.
        bar.CreateChild("Foot").Place(AnchorPreset.StretchBottom, 0, 0, 0, 60)
            .AddComponent<Image>(i => { i.Color = UiTheme.Header; i.RaycastTarget = false; });
        UiKit.Label(bar, "Title", "Settings", AnchorPreset.Center, 0, 0, 800, 170, UiTheme.FontTitle, UiTheme.TextOnDark, bold: true);
        var close = UiKit.CloseButton(panel, AnchorPreset.TopRight, -30, 30);

        // Switches in two columns of four.
        var switches = panel.CreateChild("Switches").Place(AnchorPreset.Top, 0, 220, Width - 100, 620);
        switches.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.08f; i.RaycastTarget = false; });
        // Labels pair with SwitchNames by index, and the toggles are handed to the handler by the
        // same index, so a reorder must change all three places together.
        string[] labels = ["Music", "Sound", "Notifications", "Vibration", "Game chat", "Friends online", "Buddy requests", "Hide my status"];
        var toggles = new Toggle[8];
        for (var i = 0; i < 8; i++)
        {
            // Fills a column before starting the next: index 5 gives column 1, row 1, so x 605, y
            // 172. A fifth row would start at 598 and run past the box's height of 620.
            var col = i / 4;
            var row = i % 4;
            toggles[i] = UiKit.Switch(switches, SwitchNames[i], labels[i], AnchorPreset.TopLeft, 45 + col * 560, 30 + row * 142, 490, 130);
        }

        UiKit.Label(panel, "MoreTitle", "More", AnchorPreset.Top, 0, 900, Width - 120, 80, UiTheme.FontHeading, UiTheme.InkMuted, bold: true,
            align: TextAlign.Left | TextAlign.Middle);

        // Service buttons in a grid of three.
        (string Name, string Label)[] grid =
        [
            ("BtnRules", "Rules"), ("BtnShare", "Share"), ("BtnRate", "Rate us"),
            ("BtnRafereAndEarn", "Refer & earn"), ("BtnContact", "Contact"), ("BtnHowToUse", "How to play"),
            ("Support_Button", "Support"), ("BtnChangePassword", "Password"), ("Terms_Button", "Terms"),
        ];
        // Keyed by node name for the handler assignments below; a name changed in only one place
        // throws KeyNotFoundException there.
        var buttons = new Dictionary<string, Button>();
        for (var i = 0; i < grid.Length; i++)
        {
            // Fills row by row: index 7 gives column 1, row 2, so x 0, y 1430. The third row ends
            // at 1580; a fourth would overlap the privacy button at 1640.
            var col = i % 3;
            var row = i / 3;
            var b = UiKit.SecondaryButton(panel, grid[i].Name, grid[i].Label, AnchorPreset.Top, -375 + col * 375, 1060 + row * 185, 345, 150);
            b.Label.FontSize = UiTheme.FontSmall + 6;
            buttons[grid[i].Name] = b.Button;
        }
        var privacy = UiKit.TextButton(panel, "Privacy_Button", "Privacy policy", AnchorPreset.Top, 0, 1640, 600, 90);
        buttons["Privacy_Button"] = privacy.Button;
        var logout = UiKit.DangerButton(panel, "BtnLogout", "Logout", AnchorPreset.Bottom, 0, -110, 640, 160);
        buttons["BtnLogout"] = logout.Button;

        var contact = ContactInfoDialogController.Create(canvas);
        // The handler uses these controls without null checks on its first show, so each must be
        // set here. RuleDialog and ChangePasswordDialog stay null until assigned elsewhere; until
        // then their buttons only play the click.
        var handeller = popup.AddComponent<SettingPopupHandeller>(h =>
        {
            h.MusicButton = toggles[0]; h.SoundButton = toggles[1]; h.NotificationButton = toggles[2]; h.VibrationButton = toggles[3];
            h.GameChatButton = toggles[4]; h.NotificationFreindsOnlineButton = toggles[5]; h.AllowBuddyRequestsButton = toggles[6];
            h.HideOnlineStatusButton = toggles[7];
            h.Support_Button = buttons["Support_Button"]; h.Terms_Button = buttons["Terms_Button"]; h.Privacy_Button = buttons["Privacy_Button"];
            h.BtnRules = buttons["BtnRules"]; h.BtnShare = buttons["BtnShare"]; h.BtnRate = buttons["BtnRate"];
            h.BtnRafereAndEarn = buttons["BtnRafereAndEarn"]; h.BtnContact = buttons["BtnContact"]; h.BtnHowToUse = buttons["BtnHowToUse"];
            h.BtnLogout = buttons["BtnLogout"]; h.BtnChangePassword = buttons["BtnChangePassword"];
            h.contactInfoDialog = contact;
        });
        // The root stays active, so showing the settings means activating both of these nodes.
        bg.SetActive(false);
        popup.SetActive(false);
        // The close button has no listener yet; the caller attaches one.
        return new SettingsPanel(root, bg, popup, handeller, close, contact);
    }

    /// <summary>Node names of the eight switches, in the panel's field order.</summary>
    public static readonly string[] SwitchNames =
    [
        "MusicButton", "SoundButton", "NotificationButton", "VibrationButton", "GameChatButton",
        "NotificationFreindsOnlineButton", "AllowBuddyRequestsButton", "HideOnlineStatusButton",
    ];

}
