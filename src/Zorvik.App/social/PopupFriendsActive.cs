using Zorvik.App.LocalPlay;
using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Social;

/// <summary>
/// The friends popup: the player's Facebook friends who play and the buddies made in the game, each row with a
/// challenge to a private table and the friend's profile. The lists are fetched anew each time; nothing is kept.
/// </summary>
public sealed class PopupFriendsActive : Component
{
    public Button? ButtonClosePopup;
    public Node? ImagePopupBg;
    public Node? ImageFriendsActivePopup;
    /// <summary>Makes a row (a <see cref="FreinddataFields"/>) under the given list parent.</summary>
    public Func<Node, FreinddataFields>? FreindDataTemplate;
    public Node? FriendParentData;
    public Node? BuddyParentData;
    /// <summary>The scroll panels that hold the two parents; one shows at a time.</summary>
    public Node? FriendPanel;
    public Node? BuddyPanel;
    public Text? NoFriendsText;
    public Text? NoBuddiesText;
    public ButtonsFreindsSpriteChange? Tabs;
    public Button? TabFacebook;
    public Button? TabBuddies;
    public LobbyController? Lobby;

    /// <summary>The lobby's profile screen, where a friend's profile is shown.</summary>
    public Profile.PlayerProfileSetup_GamePlay? MyPlayerProfile => (Lobby ?? LobbyController.Instance)?.MyPlayerProfile;

    public override void Awake()
    {
        ButtonClosePopup?.OnClick.AddListener(() =>
        {
            LocalPlayLinks.PlayButtonClick();
            CloseProfilePopup();
        });
        TabFacebook?.OnClick.AddListener(() =>
        {
            LocalPlayLinks.PlayButtonClick();
            Tabs?.clickFbBtn();
            ShowPanel(buddies: false);
        });
        TabBuddies?.OnClick.AddListener(() =>
        {
            LocalPlayLinks.PlayButtonClick();
            Tabs?.clickBuddyBtn();
            ShowPanel(buddies: true);
            ShowBuddies();
        });
    }

    /// <summary>The lobby's friends control: the Facebook list first, the popup once it has arrived.</summary>
    public void OpenProfilePopup()
    {
        LocalPlayLinks.ShowLoader("Loading data");
        RPCController.Instance?.GetFacebookFriendList(new() { ["userId"] = Preferences.GetUserId() }, list =>
        {
            if (IsDestroyed) return;
            Node.SetActive(true);
            Node.SetAsLastSibling();
            ImagePopupBg?.SetActive(true);
            ImageFriendsActivePopup?.SetActive(true);
            LocalPlayLinks.HideLoader();
            Tabs?.clickFbBtn();
            ShowPanel(buddies: false);
            Fill(FriendParentData, NoFriendsText, list.Select(f => (f.userId, f.facebookId, f.name, f.pic, f.state)));
        });
    }

    public void CloseProfilePopup()
    {
        ImageFriendsActivePopup?.SetActive(false);
        ImagePopupBg?.SetActive(false);
        Node.SetActive(false);
    }

    public void ShowBuddies() =>
        RPCController.Instance?.GetBuddyList(new() { ["UserId"] = Preferences.GetUserId() }, list =>
        {
            if (IsDestroyed) return;
            Fill(BuddyParentData, NoBuddiesText, list.Select(b => (b.userId, b.facebookId, b.name, b.pic, b.state)));
        });

    private void ShowPanel(bool buddies)
    {
        FriendPanel?.SetActive(!buddies);
        BuddyPanel?.SetActive(buddies);
    }

    /// <summary>The rows of one list: every old row goes, then one row per entry in order.</summary>
    public void Fill(Node? parent, Text? empty, IEnumerable<(string UserId, string FacebookId, string Name, string Pic, string State)> entries)
    {
        if (parent is null || FreindDataTemplate is null) return;
        foreach (var old in parent.Children.ToList())
        {
            old.SetActive(false);
            old.Destroy();
        }
        var count = 0;
        foreach (var (userId, facebookId, name, pic, state) in entries)
        {
            var row = FreindDataTemplate(parent);
            if (row.Text_UserName is not null) row.Text_UserName.Content = name ?? "";
            if (row.User_ID is not null) row.User_ID.Content = userId ?? "";
            if (row.FACEBOOK_ID is not null) row.FACEBOOK_ID.Content = facebookId ?? "";
            if (row.Sprite_UserPhoto is not null) SocialWidgets.ShowPicture(pic ?? "", row.Sprite_UserPhoto);
            row.ShowState(state ?? "");
            row.Btn_Challenge?.OnClick.AddListener(() => Challenge(row));
            row.Btn_PlayerProfile?.OnClick.AddListener(() => ShowProfile(row));
            count++;
        }
        empty?.Node.SetActive(count == 0);
    }

    private void Challenge(FreinddataFields row)
    {
        LocalPlayLinks.PlayButtonClick();
        FreinddataFields.FbFreindChallengeActive = true;
        FreinddataFields.IdOfFreindToWhomChallenged = row.UserId;
        // The private table made next is sent to this friend as a challenge.
        Online.ChallengeModeDialogController.ChallengedFriendId = row.UserId;
        (Lobby ?? LobbyController.Instance)?.OpenFeature(LobbyFeature.PrivateTable);
    }

    private void ShowProfile(FreinddataFields row)
    {
        LocalPlayLinks.PlayButtonClick();
        var ids = Profile.PlayerProfileSetup_GamePlay.BuddyIds(row.UserId);
        RPCController.Instance?.GetBuddyPlayerDetails(ids, details =>
        {
            if (IsDestroyed || row.IsDestroyed || MyPlayerProfile is not { } screen) return;
            screen.ShowFriend(details, row.Sprite_UserPhoto?.Picture);
            screen.BindBuddy(row.UserId, removed: () =>
            {
                if (row.IsDestroyed) return;
                row.Node.SetActive(false);
                row.Node.Destroy();
            });
        });
    }
}
