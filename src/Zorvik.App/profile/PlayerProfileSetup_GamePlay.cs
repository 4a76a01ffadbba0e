using System.Globalization;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.App.Wallet;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Profile;

/// <summary>
/// The profile screen: the signed-in player's statistics, balances and payout details with the edits of name,
/// picture and payout details, the change-password popup and the logout. The friends popup shows another
/// player's profile on the same screen: their statistics only, and a button that removes them as a buddy (or
/// adds them where the backend says they can be added).
/// </summary>
public sealed partial class PlayerProfileSetup_GamePlay : Component
{
    public const string MsgBlank = "Password could not be blank";
    public const string MsgSame = "Password should not be same";
    public const string MsgMismatch = "New password and confirm password did not match";
    public const string MsgCurrentWrong = "Current password is wrong";
    public const string MsgShort = "Minimum 4 characters are required";
    public const string MsgSuccess = "success";
    public const string TEXT_REMOVE = "Remove Buddy";
    public const string TEXT_ADD = "Add Buddy";

    public Node Screen = null!;
    public Image? ImgProfile;
    public Image? ImgFlag;
    public Text? TxtUserName, TxtNickName, TxtLevel, TxtTotalEarning, TxtGold, TxtPlayerId, TxtLeague, TxtGamesWon, TxtWinRate,
        TxtPlayer2Win, TxtPlayer3Win, TxtPlayer4Win, TxtPrivateTableWin, TxtCountry, TxtReferralCode, TxtMobileNo, TxtAcNumber,
        TxtPaytmNumber, TxtUPIId, TxtWinningBal, TxtBonusBal, TxtDepositBal;

    public Button BtnClose = null!;
    public Button? BtnEditName, BtnEditPicture, BtnUpload, BtnBank, BtnUpi, BtnPaytm, BtnLogout, BtnFacebookLogout, BtnChangePassword;
    /// <summary>Shown for another player only; acts for the player shown last.</summary>
    public Button? BtnBuddy;
    public Text? BtnBuddyLabel;

    /// <summary>What only the signed-in player's own profile shows (balances, payout details, the account's buttons).</summary>
    public Node[] OwnOnly = [];
    /// <summary>What only another player's profile shows.</summary>
    public Node[] FriendOnly = [];

    // The logout confirmation.
    public Node? ExitPopup;
    public Button? BtnExitYes, BtnExitNo;

    // The change-password popup.
    public Node? ChangePasswordPopup;
    public InputField? CurrentPassword, NewPassword, ConfirmPassword;
    public Button? BtnChangePasswordSubmit, BtnChangePasswordClose;

    public NameChangeDialog? NameChange;
    public AvtarImagesDialogController? AvatarDialog;
    public ProfileGalleryDialogController? Gallery;
    public PayoutDialogs? Payouts;
    public LobbyController? Lobby;

    /// <summary>The profile as the screen last read it from the store.</summary>
    public UserProfile? Profile { get; private set; }

    /// <summary>The other player the screen shows, or "" for the player's own profile.</summary>
    public string BuddyId { get; private set; } = "";

    public bool IsShown => Screen.ActiveSelf;

    private bool _wired;

    /// <summary>Shows the screen with the stored profile (each time it is shown).</summary>
    public void InitDialog()
    {
        Screen.SetActive(true);
        Screen.SetAsLastSibling();
        BuddyId = "";
        ShowOwnParts(true);
        Profile = Preferences.GetProfile() ?? Preferences.NewUserProfile();
        Fill(Profile);
        Wire();
    }

    /// <summary>Writes the profile's fields into the screen's texts (only where the screen has the field).</summary>
    public void Fill(UserProfile p)
    {
        PlayerPicture.Show(ImgProfile, p.photo);
        ShowFlag(p.countryFlag);
        Set(TxtUserName, p.userName);
        Set(TxtNickName, p.Nickname);
        Set(TxtLevel, p.level);
        Set(TxtTotalEarning, Number(p.totalEarning));
        Set(TxtGold, Number(p.currentGold));
        Set(TxtPlayerId, "ID:" + p.playerId);
        Set(TxtLeague, p.league);
        Set(TxtGamesWon, p.gamesWon);
        Set(TxtWinRate, p.WinRate);
        Set(TxtPlayer2Win, p.player2Win);
        Set(TxtPlayer3Win, p.player3Win);
        Set(TxtPlayer4Win, p.player4Win);
        Set(TxtPrivateTableWin, p.PrivateTableWin);
        Set(TxtCountry, p.countryName);
        Set(TxtReferralCode, p.ReferralCode);
        Set(TxtMobileNo, p.MobileNo);
        Set(TxtAcNumber, Masked(p.AcNumber));
        Set(TxtPaytmNumber, Masked(p.PaytmNumber));
        Set(TxtUPIId, p.UPIId);
        Set(TxtWinningBal, Number(p.WinningBal));
        Set(TxtBonusBal, Number(p.BonusBal));
        Set(TxtDepositBal, Number(p.DepositBal));
    }

    /// <summary>
    /// Another player's profile over the player's own: the screen is shown (and filled with the own profile)
    /// first, then the friend's fields replace the shown ones; <paramref name="picture"/> is the picture the
    /// friend's row already shows. The player's own balances, payout details and account buttons are hidden.
    /// </summary>
    public void ShowFriend(PlayerDetailsGamePlay d, string? picture)
    {
        InitDialog();
        ShowOwnParts(false);
        Set(TxtUserName, d.userName);
        Set(TxtNickName, d.userName);
        Set(TxtLevel, d.level);
        Set(TxtTotalEarning, d.totalEarning);
        Set(TxtGold, d.gold);
        Set(TxtPlayerId, "ID:" + d.playerId);
        Set(TxtLeague, d.league);
        Set(TxtGamesWon, d.gamesWon);
        Set(TxtWinRate, d.winRate);
        Set(TxtPlayer2Win, d.player2Win);
        Set(TxtPlayer4Win, d.player4Win);
        Set(TxtCountry, d.countryName);
        // What the details do not carry is not the player's own figure either.
        Set(TxtPlayer3Win, "-");
        Set(TxtPrivateTableWin, "-");
        if (ImgProfile is not null && !string.IsNullOrEmpty(picture)) ImgProfile.Picture = picture;
        ShowFlag(d.countryFlag);
        ShowBuddyButton(d);
    }

    private void ShowBuddyButton(PlayerDetailsGamePlay d)
    {
        var canAdd = d.isCanBuddy == "True" && d.isDirectBuddy != "True";
        if (BtnBuddyLabel is not null) BtnBuddyLabel.Content = canAdd ? TEXT_ADD : TEXT_REMOVE;
        BtnBuddy?.Node.SetActive(canAdd || d.isDirectBuddy == "True");
    }

    /// <summary>What "buddyplayerdetails", "removebuddy" and "addbuddy" send for <paramref name="buddyId"/>.</summary>
    public static Dictionary<string, string?> BuddyIds(string buddyId) =>
        new() { ["TableName"] = "", ["UserID"] = Preferences.GetUserId(), ["BuddyID"] = buddyId };

    /// <summary>Fetches another player's details and shows them, the buddy button bound to that player.</summary>
    public void OpenFriend(string userId, string picture, Action? removed = null)
    {
        if (userId.Length == 0 || RPCController.Instance is not { } rpc) return;
        rpc.GetBuddyPlayerDetails(BuddyIds(userId), details =>
        {
            if (IsDestroyed) return;
            ShowFriend(details, null);
            SocialPicture(picture);
            BindBuddy(userId, removed);
        });
    }

    private void SocialPicture(string picture)
    {
        if (ImgProfile is not null && picture.Length > 0) Social.SocialWidgets.ShowPicture(picture, ImgProfile);
    }

    /// <summary>Binds the buddy button to this player alone (an earlier binding goes).</summary>
    public void BindBuddy(string buddyId, Action? removed = null, Action? added = null)
    {
        BuddyId = buddyId;
        if (BtnBuddy is null) return;
        BtnBuddy.OnClick.RemoveAllListeners();
        BtnBuddy.OnClick.AddListener(() =>
        {
            GameSoundManger.Click();
            if (RPCController.Instance is not { } rpc || BuddyId != buddyId) return;
            if (BtnBuddyLabel?.Content == TEXT_ADD)
                rpc.AddBuddy(BuddyIds(buddyId), r =>
                {
                    if (r.data is { } d && BuddyId == buddyId) ShowBuddyButton(d);
                    added?.Invoke();
                });
            else
                rpc.RemoveBuddy(BuddyIds(buddyId), r =>
                {
                    if (r.data is { } d && BuddyId == buddyId) ShowBuddyButton(d);
                    removed?.Invoke();
                });
        });
    }

    private void ShowOwnParts(bool own)
    {
        SetHeight(own ? OwnHeight : FriendHeight);
        foreach (var n in OwnOnly) n.SetActive(own);
        foreach (var n in FriendOnly) n.SetActive(!own);
        if (own) BtnBuddy?.OnClick.RemoveAllListeners();
    }

    private void ShowFlag(string? flag)
    {
        if (ImgFlag is null) return;
        // A flag is downloaded from an address; a bare file name has nowhere to come from and shows the globe.
        if (SystemBrowser.IsOpenable(flag, out var address) && ApplicationManager.Instance is { } app)
        {
            ImgFlag.Color = Platform.Rendering.Rgba.White;
            app.GetImageFromURL(address.AbsoluteUri, ImgFlag);
        }
        else
        {
            ImgFlag.Picture = NoFlag;
            ImgFlag.Color = Shell.Ui.UiTheme.InkMuted;
        }
    }

    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A payout number as the wallet shows a saved one: only its last four digits.</summary>
    public static string Masked(string? number)
    {
        var n = number?.Trim() ?? "";
        if (n.Length == 0) return "Not added";
        return n.Length <= 4 ? n : new string('•', Math.Min(6, n.Length - 4)) + n[^4..];
    }

    private static void Set(Text? text, string? value)
    {
        if (text is not null) text.Content = value ?? "";
    }

    // ---- wiring while shown ----

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        RPCController.OnNickNameChanged += OnNickNameChanged;
        Rewire(BtnClose, Hide);
        Rewire(BtnEditName, () => NameChange?.InitDialog(Preferences.GetProfile()?.Nickname ?? Profile?.Nickname ?? ""));
        Rewire(BtnEditPicture, () => AvatarDialog?.InitDialog(Preferences.GetProfile()?.photo ?? ""));
        Rewire(BtnUpload, () => Gallery?.InitDialog(ImgProfile));
        Rewire(BtnBank, OpenBank);
        Rewire(BtnUpi, OpenUpi);
        Rewire(BtnPaytm, OpenPaytm);
        Rewire(BtnLogout, Logout);
        Rewire(BtnFacebookLogout, ExitYesButton);
        Rewire(BtnExitYes, ExitYesButton);
        Rewire(BtnExitNo, ExitNoButton);
        Rewire(BtnChangePassword, ChangePasswordPopupEnable);
        Rewire(BtnChangePasswordClose, ChangePasswordPopupDisable);
        Rewire(BtnChangePasswordSubmit, SendEventOfChangePass);
    }

    private void Unwire()
    {
        if (!_wired) return;
        _wired = false;
        RPCController.OnNickNameChanged -= OnNickNameChanged;
        foreach (var b in new[] { BtnClose, BtnEditName, BtnEditPicture, BtnUpload, BtnBank, BtnUpi, BtnPaytm, BtnLogout, BtnFacebookLogout,
                     BtnExitYes, BtnExitNo, BtnChangePassword, BtnChangePasswordClose, BtnChangePasswordSubmit })
            b?.OnClick.RemoveAllListeners();
    }

    private static void Rewire(Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            GameSoundManger.Click();
            action();
        });
    }

    public override void OnDisable() => Hide();

    public override void OnDestroy() => Unwire();

    /// <summary>Hides the screen: its logout and exit buttons, its popups and the wiring go with it.</summary>
    public void Hide()
    {
        BtnFacebookLogout?.Node.SetActive(false);
        ExitPopup?.SetActive(false);
        ClearPasswordFields();
        ChangePasswordPopup?.SetActive(false);
        Unwire();
        if (!Screen.IsDestroyed) Screen.SetActive(false);
    }

    private void OnNickNameChanged(NicknameDataModel n)
    {
        if (Profile is not null) Profile.Nickname = n.Nickname ?? "";
        if (BuddyId.Length == 0) Set(TxtNickName, n.Nickname);
    }

    // ---- payout details ----

    private void OpenBank() => Payouts?.Bank.InitDialog(Preferences.GetBankDetail(), () =>
    {
        var bank = Preferences.GetBankDetail();
        if (Profile is not null && bank is not null) Profile.AcNumber = bank.AcNumber;
        Set(TxtAcNumber, Masked(bank?.AcNumber));
    }, null);

    private void OpenUpi() => Payouts?.Upi.InitDialog(Preferences.GetProfile()?.UPIId, () =>
    {
        var id = Preferences.GetProfile()?.UPIId ?? "";
        if (Profile is not null) Profile.UPIId = id;
        Set(TxtUPIId, id);
    }, null);

    private void OpenPaytm()
    {
        var p = Preferences.GetProfile();
        Payouts?.Paytm.InitDialog(p?.PaytmHolderName, p?.PaytmNumber, () =>
        {
            var number = Preferences.GetProfile()?.PaytmNumber ?? "";
            if (Profile is not null) Profile.PaytmNumber = number;
            Set(TxtPaytmNumber, Masked(number));
        }, null);
    }

    // ---- logout ----

    /// <summary>Asks before logging out.</summary>
    public void Logout()
    {
        ExitPopup?.SetActive(true);
        ExitPopup?.SetAsLastSibling();
        LocalPlayLinksHideLoader();
    }

    /// <summary>Logs out: tells the backend, signs out of the social logins, forgets the stored login and opens the login screen.</summary>
    public void ExitYesButton()
    {
        var userId = Preferences.GetUserId();
        if (userId.Length > 0) RPCController.Instance?.LogoutUser(new() { ["UserId"] = userId });
        ExitPopup?.SetActive(false);
        Hide();
        SettingPopupHandeller.SignOutToLogin(Engine);
    }

    public void ExitNoButton() => ExitPopup?.SetActive(false);

    private static void LocalPlayLinksHideLoader() => ApplicationDialogManager.Instance?.HideLoader();
}
