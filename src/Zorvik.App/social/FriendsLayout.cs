/*
 * Builds the node tree of the friends popup in code and hands the finished parts to its
 * components. Build makes the dialog frame, two tabs and two list panels that share one area, then
 * wires them into PopupFriendsActive and returns it. Rows are not made at that point: the popup
 * receives MakeRow as a delegate that creates one row under a given parent. Filling the lists and
 * reacting to the tabs is left to the components.
 */
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Social;

/// <summary>Builds the friends popup (hidden) on the lobby's canvas; a friend's profile shows on the lobby's profile screen.</summary>
public static class FriendsLayout
{
    public const float RowHeight = 170f;

    public static PopupFriendsActive Build(Node canvas)
    {
        const float inner = SocialWidgets.Inner;
        var frame = UiKit.Dialog(canvas, "PopupFriendsActive", "Friends", height: 1900, withClose: true);
        var body = frame.Body;
        // The two tabs and the 30 between them fill the inner width exactly. With an inner width
        // of 1000, each tab would be 485 wide and centred at -257.5 and 257.5, which leaves -15 to
        // 15 free.
        var tabWidth = (inner - 30) / 2;
        var (fbTab, fbFace) = Tab(body, "FbFreind", "Facebook", -(tabWidth + 30) / 2, tabWidth);
        var (buddyTab, buddyFace) = Tab(body, "Buddy", "Buddies", (tabWidth + 30) / 2, tabWidth);
        var tabs = body.AddComponent<ButtonsFreindsSpriteChange>(t => { t.FbFreind = fbFace; t.Buddy = buddyFace; });
        // The tabs end at 10 + 130 = 140, so a top inset of 170 keeps the lists 30 below them.
        var area = body.CreateChild("ListArea").Stretch(0, 170, 0, 0);
        var (friendPanel, friendParent, noFriends) = Panel(area, "FriendPanel", "FriendParentData", "No Facebook friends play yet.");
        var (buddyPanel, buddyParent, noBuddies) = Panel(area, "BuddyPanel", "BuddyParentData", "No buddies yet. Add players from their profile.");
        // Both panels fill the same area, so just one may be active at a time; the friend panel is
        // the one left showing.
        buddyPanel.SetActive(false);
        var popup = frame.Root.AddComponent<PopupFriendsActive>(p =>
        {
            p.ButtonClosePopup = frame.Close;
            p.ImagePopupBg = frame.Root.Find("Dim");
            p.ImageFriendsActivePopup = frame.Frame;
            p.FreindDataTemplate = MakeRow;
            p.FriendParentData = friendParent;
            p.BuddyParentData = buddyParent;
            p.FriendPanel = friendPanel;
            p.BuddyPanel = buddyPanel;
            p.NoFriendsText = noFriends;
            p.NoBuddiesText = noBuddies;
            p.Tabs = tabs;
            p.TabFacebook = fbTab;
            p.TabBuddies = buddyTab;
        });
        // Hidden only after everything is built and wired; the caller gets a popup whose root must
        // be activated to be seen.
        frame.Root.SetActive(false);
        return popup;
    }

    private static (Button, Image) Tab(Node body, string name, string label, float x, float width)
    {
        var node = body.CreateChild(name).Place(AnchorPreset.Top, x, 10, width, 130);
        var face = node.AddComponent<Image>(i => { i.Color = UiTheme.Success; i.Roundness = 0.5f; });
        UiKit.Label(node, "Label", label, AnchorPreset.Center, 0, -4, width - 20, 110, UiTheme.FontButton, Rgba.White, bold: true);
        // The button's target graphic and the returned face are the same image, the one
        // ButtonsFreindsSpriteChange recolours.
        return (node.AddComponent<Button>(b => b.TargetGraphic = face), face);
    }

    private static (Node Panel, Node Parent, Text Empty) Panel(Node area, string name, string parentName, string empty)
    {
        var (view, content) = SocialWidgets.ScrollPanel(area, name);
        var parent = content.CreateChild(parentName).Place(AnchorPreset.StretchTop, 0, 20, -40, 0);
        parent.AddComponent<VerticalStack>(v => v.Spacing = 18);
        // Keeps the scrolled content as tall as the stacked rows plus 40, which is the 20 above
        // them and 20 below. Three rows give 3 × 170 + 2 × 18 = 546, so the content becomes 586.
        content.AddComponent<FitContent>(f => { f.Source = parent; f.Extra = 40; });
        var text = SocialWidgets.EmptyText(view, empty);
        // Starts hidden so that the panel does not claim to be empty before its list has been
        // looked at.
        text.Node.SetActive(false);
        return (view, parent, text);
    }

    /// <summary>A friend row under <paramref name="parent"/>: picture, name, challenge and profile buttons.</summary>
    public static FreinddataFields MakeRow(Node parent)
    {
        var row = parent.CreateChild("FreindDataTemplate").Place(AnchorPreset.StretchTop, 0, 0, 0, RowHeight);
        row.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.25f; i.RaycastTarget = false; });
        var photo = SocialWidgets.Avatar(row, "Sprite_UserPhoto", AnchorPreset.Left, 30, 0, 120);
        var name = UiKit.Label(row, "Text_UserName", "", AnchorPreset.Left, 185, -22, 300, 80, UiTheme.FontBody, UiTheme.Ink, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        // Dot and word sit below the name and start grey and blank until
        // FreinddataFields.ShowState sets them.
        var dot = row.CreateChild("StateDot").Place(AnchorPreset.Left, 188, 36, 26, 26);
        var dotImage = dot.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.SwitchOff; i.RaycastTarget = false; });
        var state = UiKit.Label(row, "TxtState", "", AnchorPreset.Left, 228, 36, 260, 56, UiTheme.FontTiny, UiTheme.InkMuted,
            align: TextAlign.Left | TextAlign.Middle);
        // The two id labels are storage rather than display: tiny and transparent, they carry the
        // ids in their text, and FreinddataFields.UserId reads this one back.
        var userId = UiKit.Label(row, "User_ID", "", AnchorPreset.Left, 0, 0, 10, 10, 1, Rgba.Transparent);
        var facebookId = UiKit.Label(row, "FACEBOOK_ID", "", AnchorPreset.Left, 0, 0, 10, 10, 1, Rgba.Transparent);
        // Offsets count from the right edge: Profile covers 20 to 200 and Challenge 220 to 470, a
        // gap of 20.
        var challenge = UiKit.PrimaryButton(row, "Btn_Challenge", "Challenge", AnchorPreset.Right, -220, 0, 250, 110);
        var profile = UiKit.SecondaryButton(row, "Btn_PlayerProfile", "Profile", AnchorPreset.Right, -20, 0, 180, 110);
        return row.AddComponent<FreinddataFields>(f =>
        {
            f.Sprite_UserPhoto = photo;
            f.Text_UserName = name;
            f.User_ID = userId;
            f.FACEBOOK_ID = facebookId;
            f.Btn_Challenge = challenge.Button;
            f.Btn_PlayerProfile = profile.Button;
            f.StateDot = dotImage;
            f.TxtState = state;
        });
    }
}
