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
/// The lobby's profile panel: the signed-in player's figures from the stored profile, the edits of name, avatar
/// and country, the way into the chip shop, a withdrawal request, the referral claim and invitation, and the
/// league list. Every remote step first passes the connectivity gate. The header's picture opens it.
/// </summary>
public sealed partial class PopupProfile : Component
{
    public const string TextNoInternet = "No Internet Connection";
    public const string TextSlow = "Internet speed is too Slow";
    public const string TextEnterName = "Enter name";
    public const string TextNameTooLong = "Invalid name, maximum 15 characters are allowed";
    public const string TextUpdated = "Updated Successfully";
    public const int MaxNameLength = 15;

    public static PopupProfile? Instance { get; private set; }

    public LobbyController? Lobby;
    public LobbyHeader? Header;
    /// <summary>Finds the header when it is made after the panel.</summary>
    public Func<LobbyHeader?>? FindHeader;
    public InternetChecker Checker = null!;
    /// <summary>Whether the game server can be reached; a test may take the network away from this panel alone.</summary>
    public Func<bool> HasNetwork = DefaultHasNetwork;

    // The embedded server on loopback needs no network, as the room session already reckons.
    private static bool DefaultHasNetwork() =>
        (Uri.TryCreate(Constants.BASE_URL, UriKind.Absolute, out var server) && server.IsLoopback) || InternetChecker.CheckInternet();

    // The profile popup.
    public Node ProfilePopup = null!;
    public Text TxtName = null!, TxtUserId = null!, TxtLevel = null!, TxtTotalEarning = null!, TxtCurrentGold = null!, TxtPlayerId = null!,
        TxtLeague = null!, TxtGamesWon = null!, TxtWinRate = null!, TxtPlayer2Win = null!, TxtPlayer4Win = null!, TxtCountry = null!,
        TxtPrivateTableWin = null!;
    /// <summary>The balance on the popup's buy-chips button.</summary>
    public Text TxtPurchaseGold = null!;
    public Image PopupPicture = null!;
    public Image? CountryFlag;
    public Button BtnClose = null!, BtnEditProfile = null!, BtnEditCountry = null!, BtnPurchase = null!, BtnWithdraw = null!,
        BtnReferral = null!, BtnInvite = null!, BtnLeague = null!;

    // The name and avatar popup.
    public Node EditPopup = null!;
    public InputField NameField = null!;
    public Image EditPicture = null!;
    public Node AvatarRows = null!;
    public Func<Node, int, ListRows> AddAvatarRow = null!;
    public Button BtnSave = null!, BtnEditClose = null!;

    // The country popup.
    public Node CountryPopup = null!;
    public Node CountryRows = null!;
    public Func<Node, int, ListRows> AddCountryRow = null!;
    public Button BtnConfirmCountry = null!, BtnCountryClose = null!;

    /// <summary>The avatar name picked in the edit popup ("" until one is tapped).</summary>
    public string SelectedProfilePicUrl = "";
    public string SelectedCountryID = "";

    public readonly List<ListRows> AvatarRowList = new();
    public readonly List<ListRows> CountryRowList = new();

    /// <summary>The dropdown the last <see cref="GetBetData"/> fills.</summary>
    public Dropdown? PopupDropdown;

    private readonly Action _reload;
    private readonly Action<string> _picChanged;
    private readonly Action<NicknameDataModel> _nameChanged;
    private readonly Action<WithdrawalResponseData> _withdrawn;

    public PopupProfile()
    {
        _reload = LoadData;
        _picChanged = OnProfilePicChanged;
        _nameChanged = OnNickNameChanged;
        _withdrawn = OnWithdrawalResponse;
    }

    public override void Awake()
    {
        Instance = this;
        enabled = true;
        RPCController.OnProfilePicChanged += _picChanged;
        Preferences.ProfileReloadRequested += _reload;
        RPCController.OnCallRefused += OnRefused;
        RPCController.OnCallTimedOut += OnTimedOut;
    }

    public override void Start()
    {
        Header ??= FindHeader?.Invoke();
        foreach (var picture in Pictures) picture.Picture = PlayerPicture.NoAvatar;
        LoadData();
        Wire(BtnClose, CloseProfilePopup);
        Wire(BtnEditClose, CloseProfilePopup);
        Wire(BtnCountryClose, CloseCountryPopup);
        Wire(BtnEditProfile, OpenEditProfilePopup);
        Wire(BtnEditCountry, () => Gate(OpenEditCountryProfilePopup));
        Wire(BtnSave, OnClickSave);
        Wire(BtnConfirmCountry, OnClickConfirmCountry);
        Wire(BtnPurchase, GetGoldInAppPurchaseList);
        NameField.OnValueChanged.AddListener(_ => UpdateSaveButton());
        StartSections();
    }

    public override void OnDestroy()
    {
        RPCController.OnProfilePicChanged -= _picChanged;
        Preferences.ProfileReloadRequested -= _reload;
        RPCController.OnCallRefused -= OnRefused;
        RPCController.OnCallTimedOut -= OnTimedOut;
        SubscribeWhileShown(false);
        EndSections();
        if (Instance == this) Instance = null;
    }

    private IEnumerable<Image> Pictures => new[] { PopupPicture, EditPicture }.Concat(Header?.Picture is { } h ? [h] : []);

    public bool IsShown => ProfilePopup.ActiveSelf;

    // ---- the connectivity gate ----

    /// <summary>Runs a remote step only with a network whose connection answers; otherwise the lobby says why.</summary>
    public void Gate(Action step, Action? refused = null)
    {
        if (!HasNetwork())
        {
            ShowMessage(TextNoInternet);
            refused?.Invoke();
            return;
        }
        Checker.CheckConnectionSpeed(_ =>
        {
            if (!IsDestroyed) step();
        }, error =>
        {
            Log.Debug("profile: connection check failed: " + error);
            if (IsDestroyed) return;
            ShowMessage(TextSlow);
            refused?.Invoke();
        });
    }

    private void ShowMessage(string message)
    {
        WalletLinks.HideLoader();
        if (Lobby is { IsDestroyed: false } lobby) lobby.ShowMessagePopup(message);
        else WalletLinks.Toast(message);
    }

    // ---- showing the profile ----

    /// <summary>Fills the header and the popup from the stored profile; only while the lobby is the screen.</summary>
    public void LoadData()
    {
        if (IsDestroyed || Engine.Screens.ActiveScreen != Constants.Scene_Lobby) return;
        var p = Preferences.GetProfile();
        if (p is null) return;
        Header?.LoadData();
        var gold = Whole(p.currentGold);
        TxtName.Content = ShownName(p);
        TxtUserId.Content = p.userId ?? "";
        TxtLevel.Content = p.level ?? "";
        TxtTotalEarning.Content = Whole(p.totalEarning);
        TxtCurrentGold.Content = gold;
        TxtPurchaseGold.Content = gold;
        TxtPlayerId.Content = "ID:" + p.playerId;
        TxtLeague.Content = p.league ?? "";
        TxtGamesWon.Content = p.gamesWon + " of " + p.gamePlayed;
        TxtWinRate.Content = p.WinRate ?? "";
        TxtPlayer2Win.Content = p.player2Win ?? "";
        TxtPlayer4Win.Content = p.player4Win ?? "";
        TxtCountry.Content = p.countryName ?? "";
        if (CountryFlag is not null) ListRows.ShowFlag(CountryFlag, p.countryFlag);
        TxtPrivateTableWin.Content = p.PrivateTableWin ?? "";
        PlayerPicture.Show(PopupPicture, p.photo);
        PlayerPicture.Show(EditPicture, p.photo);
    }

    /// <summary>The name other players see: the nickname, else the account's name.</summary>
    public static string ShownName(UserProfile p) => string.IsNullOrWhiteSpace(p.Nickname) ? p.userName ?? "" : p.Nickname;

    private static string Whole(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The header's picture: with a network the popup opens, without it the lobby says so.</summary>
    public void OnClickPicture()
    {
        if (!HasNetwork())
        {
            ShowMessage(TextNoInternet);
            return;
        }
        OpenProfilePopup();
    }

    public void OpenProfilePopup()
    {
        LoadData();
        EditPopup.SetActive(false);
        ProfilePopup.SetActive(true);
        ProfilePopup.SetAsLastSibling();
        ShowSectionButtons();
        SubscribeWhileShown(true);
    }

    /// <summary>Hides the popup, the edit popup and the background they share.</summary>
    public void CloseProfilePopup()
    {
        ProfilePopup.SetActive(false);
        EditPopup.SetActive(false);
        SubscribeWhileShown(false);
    }

    private bool _subscribed;

    private void SubscribeWhileShown(bool on)
    {
        if (on == _subscribed) return;
        _subscribed = on;
        if (on)
        {
            RPCController.OnNickNameChanged += _nameChanged;
            RPCController.OnWithdrawalResponse += _withdrawn;
        }
        else
        {
            RPCController.OnNickNameChanged -= _nameChanged;
            RPCController.OnWithdrawalResponse -= _withdrawn;
        }
    }

    private void OnProfilePicChanged(string path)
    {
        if (IsDestroyed || string.IsNullOrEmpty(path)) return;
        PlayerPicture.Show(Header?.Picture, path);
        PlayerPicture.Show(PopupPicture, path);
        PlayerPicture.Show(EditPicture, path);
    }

    private void OnNickNameChanged(NicknameDataModel data)
    {
        if (Header?.NameText is { } header) header.Content = data.Nickname;
        TxtName.Content = data.Nickname;
    }

    private void OnWithdrawalResponse(WithdrawalResponseData data) => Header?.SetCoins(data.Gold);

    // ---- name and avatar ----

    /// <summary>The name field holds the shown name, the save button waits for a change, and the avatars are fetched.</summary>
    public void OpenEditProfilePopup()
    {
        ClearRows(AvatarRowList);
        SelectedProfilePicUrl = "";
        var p = Preferences.GetProfile();
        NameField.SetTextWithoutNotify(p is null ? "" : ShownName(p));
        BtnSave.Interactable = false;
        Gate(() =>
        {
            RPCController.Instance?.GetProfileData(ShowAvatars);
            ProfilePopup.SetActive(false);
            EditPopup.SetActive(true);
            EditPopup.SetAsLastSibling();
            if (p is not null) PlayerPicture.Show(EditPicture, p.photo);
        });
    }

    public void ShowAvatars(ProfilePicData[] avatars)
    {
        ClearRows(AvatarRowList);
        foreach (var avatar in avatars.Where(a => a is { imageUrl.Length: > 0 }))
        {
            var row = AddAvatarRow(AvatarRows, AvatarRowList.Count);
            row.Kind = ListRows.RowKind.Avatar;
            row.HiddenText.Content = avatar.imageUrl;
            var packaged = PlayerPicture.Packaged(avatar.imageUrl);
            PlayerPicture.Show(row.Picture, packaged.Length > 0 ? avatar.imageUrl : avatar.Path + avatar.imageUrl);
            row.SetTicked(avatar.imageUrl == SelectedProfilePicUrl);
            AvatarRowList.Add(row);
        }
    }

    /// <summary>A tapped avatar row becomes the picked avatar and carries the tick.</summary>
    public void SelectAvatar(ListRows row)
    {
        SelectedProfilePicUrl = row.HiddenText.Content;
        foreach (var r in AvatarRowList) r.SetTicked(r == row);
        PlayerPicture.Show(EditPicture, SelectedProfilePicUrl);
        UpdateSaveButton();
    }

    /// <summary>Save is on whenever the name differs from the stored one or an avatar is picked.</summary>
    public void UpdateSaveButton()
    {
        var p = Preferences.GetProfile();
        var stored = p is null ? "" : ShownName(p);
        BtnSave.Interactable = NameField.Text != stored || SelectedProfilePicUrl.Length > 0;
    }

    /// <summary>The refusal a typed name gets before anything is sent, or null.</summary>
    public static string? CheckName(string name) =>
        name.Length == 0 ? TextEnterName : name.Length > MaxNameLength ? TextNameTooLong : null;

    public void OnClickSave() => Gate(() =>
    {
        var name = NameField.Text.Trim();
        if (CheckName(name) is { } refusal)
        {
            WalletLinks.Toast(refusal);
            return;
        }
        WalletLinks.ShowLoader();
        RPCController.Instance?.GetUpdateData(new Dictionary<string, string?>
        {
            ["imageUrl"] = SelectedProfilePicUrl, ["UserName"] = name, ["UserId"] = Preferences.GetUserId(),
        }, OnProfileUpdated);
    });

    private void OnProfileUpdated(UpdateProfilePicNameData data)
    {
        WalletLinks.HideLoader();
        if (Preferences.GetProfile() is { } p)
        {
            // The call changes the name other players see, so the nickname follows it as well as the user name.
            p.userName = data.UserName;
            p.Nickname = data.UserName;
            if (data.imageUrl.Length > 0) p.photo = data.imageUrl;
            Preferences.SetUserProfile(p);
        }
        SelectedProfilePicUrl = "";
        EditPopup.SetActive(false);
        if (!IsDestroyed) OpenProfilePopup();
        WalletLinks.Toast(TextUpdated);
    }

    // ---- country ----

    public void OpenEditCountryProfilePopup()
    {
        ClearRows(CountryRowList);
        SelectedCountryID = "";
        BtnConfirmCountry.Interactable = false;
        RPCController.Instance?.GetCountryList(new Dictionary<string, string?> { ["CountryId"] = "0" }, ShowCountries);
        CountryPopup.SetActive(true);
        CountryPopup.SetAsLastSibling();
    }

    public void ShowCountries(CountryData[] countries)
    {
        ClearRows(CountryRowList);
        var current = Preferences.GetProfile()?.countryId ?? "";
        foreach (var country in countries.Where(c => c is { CountryId.Length: > 0 }))
        {
            var row = AddCountryRow(CountryRows, CountryRowList.Count);
            row.Kind = ListRows.RowKind.Country;
            row.HiddenText.Content = country.CountryId;
            row.Label.Content = country.CountryName;
            ListRows.ShowFlag(row.Picture, country.CountryFlag);
            row.SetTicked(false);
            row.SetCurrent(country.CountryId == current);
            CountryRowList.Add(row);
        }
    }

    public void SelectCountry(ListRows row)
    {
        SelectedCountryID = row.HiddenText.Content;
        foreach (var r in CountryRowList) r.SetTicked(r == row);
        BtnConfirmCountry.Interactable = true;
    }

    public void OnClickConfirmCountry()
    {
        if (SelectedCountryID.Length == 0) return;
        WalletLinks.ShowLoader();
        Gate(() => RPCController.Instance?.GetCountryUpdate(new Dictionary<string, string?>
        {
            ["CountryID"] = SelectedCountryID, ["UserId"] = Preferences.GetUserId(),
        }, OnCountryUpdated));
    }

    private void OnCountryUpdated(CountryData country)
    {
        WalletLinks.HideLoader();
        if (Preferences.GetProfile() is { } p)
        {
            p.countryId = country.CountryId;
            p.countryFlag = country.CountryFlag;
            p.countryName = country.CountryName;
            Preferences.SetUserProfile(p);
        }
        CloseCountryPopup();
        LoadData();
        WalletLinks.Toast(TextUpdated);
    }

    private void CloseCountryPopup()
    {
        CountryPopup.SetActive(false);
        ClearRows(CountryRowList);
    }

    private static void ClearRows<T>(List<T> rows) where T : Component
    {
        foreach (var row in rows)
            if (!row.IsDestroyed)
            {
                row.Node.SetActive(false);
                row.Node.Destroy();
            }
        rows.Clear();
    }

    // ---- stakes ----

    /// <summary>Fills a stake dropdown with the backend's stakes, in the order they come.</summary>
    public void GetBetData(Dropdown dropdown)
    {
        PopupDropdown = dropdown;
        // The array overload's slot is never answered; the list one is.
        RPCController.Instance?.GetBetList((List<BetDataModel> list) =>
        {
            WalletLinks.HideLoader();
            if (PopupDropdown is not { IsDestroyed: false } target) return;
            target.Options.Clear();
            target.Options.AddRange(list.Where(b => b is not null).Select(b => b.BetAmt.ToString(CultureInfo.InvariantCulture)));
            target.RefreshShownValue();
        });
    }

    // ---- failures ----

    /// <summary>A refused call of the panel ends its loader and shows the backend's reason.</summary>
    private void OnRefused(string call, string message)
    {
        if (IsDestroyed || !OwnCalls.Contains(call)) return;
        WalletLinks.HideLoader();
        if (message.Length > 0) WalletLinks.Toast(message);
        if (call == "goldwithdrawalrequest") BtnSubmitWithdraw.Interactable = true;
    }

    private void OnTimedOut(string call)
    {
        if (!IsDestroyed && call == "goldwithdrawalrequest") BtnSubmitWithdraw.Interactable = true;
    }

    private static readonly HashSet<string> OwnCalls = new(StringComparer.Ordinal)
    {
        "getavatarimage", "getcountrylist", "countryupdate", "updateuserdata", "goldwithdrawalrequest", "leagueplayers",
    };

    private static void Wire(Button button, Action action)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            WalletLinks.Click();
            action();
        });
    }
}
