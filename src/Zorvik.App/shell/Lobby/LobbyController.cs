using Zorvik.App.LocalPlay;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Shell.Lobby;

/// <summary>
/// The lobby screen's controller: wires the match-kind buttons and every other control of the lobby, shows
/// the lobby's message popup and its go-online popup. Online match kinds and the other subsystems' dialogs
/// arrive through <see cref="LobbyFeatures"/>.
/// </summary>
public sealed partial class LobbyController : Component
{
    public const string ComingSoon = "Coming Soon!";

    public static LobbyController? Instance { get; private set; }

    /// <summary>Raised when the lobby has started, for the online session to take the lobby over.</summary>
    public static event Action<LobbyController>? Opened;

    // Match kinds.
    public Button? BtnPlayOnline;
    public Button? BtnFourPlayers;
    public Button? BtnPrivateTable;
    public Button? BtnTeamUp;
    public Button? BtnPassAndPlay;
    public Button? BtnVsComputer;

    // Header and the other controls.
    public Button? BtnProfile;
    public Button? BtnBuyChips;
    public Button? BtnWallet;
    public Button? BtnInbox;
    public Button? BtnFriends;
    public Button? BtnLeaderboard;
    public Button? BtnOffer;
    /// <summary>The shortcut to the player's own profile screen.</summary>
    public Button? BtnPlayerProfile;
    public Button? BtnBanner;
    public Button? BtnWhatsAppLeague;
    public Button? BtnTelegramLeague;

    /// <summary>The banner pages (a paged view); hidden until there are banners to show.</summary>
    public Node? BannerSlider;

    public Node? UnreadBadge;
    public Text? UnreadBadgeText;

    // Dialogs of the lobby.
    public OfflineModeDialogController? OfflineModeDialog;
    public ComputerModeDialogController? ComputerModeDialog;
    public PopupVariation4Players? FourPlayersPopup;
    public Node? GoOnlinePopup;
    public Button? GoOnlineOk;
    public ResponsePopupHandeller? ResponsePopup;
    /// <summary>The rule texts (the settings popup's rules button opens it).</summary>
    public RuleDialogController? RuleDialog;
    /// <summary>The game-mode help page, for the help buttons of the online stake dialogs.</summary>
    public GameModeHelpDialog? GameModeHelp;

    /// <summary>The lobby's canvas, where subsystems build their dialogs.</summary>
    public Node? Canvas;

    /// <summary>True once a match kind button has been pressed since the lobby opened.</summary>
    public bool AnyModeSelected;

    private readonly Dictionary<LobbyFeature, Action> _features = new();

    public override void Awake()
    {
        Instance = this;
        AnyModeSelected = false;
        if (Canvas is not null)
            foreach (var (feature, attach) in LobbyFeatures.All)
            {
                try { _features[feature] = attach(this, Canvas); }
                catch (Exception e) { Log.Error($"lobby control {feature} could not be attached: {e.Message}"); }
            }
    }

    public override void Start()
    {
        ResumeRoomSession();
        Wire(BtnPassAndPlay, OnClickPassAndPlay);
        Wire(BtnVsComputer, OnClickVsComputer);
        Wire(BtnPlayOnline, () => OpenFeature(LobbyFeature.Multiplayer));
        Wire(BtnFourPlayers, OnClickFourPlayers);
        Wire(BtnPrivateTable, () => OpenFeature(LobbyFeature.PrivateTable));
        Wire(BtnTeamUp, () => OpenFeature(LobbyFeature.TeamUp));
        Wire(BtnProfile, () => OpenFeature(LobbyFeature.Profile));
        Wire(BtnBuyChips, () => OpenFeature(LobbyFeature.BuyChips));
        Wire(BtnWallet, () => OpenFeature(LobbyFeature.Wallet));
        Wire(BtnInbox, () => OpenFeature(LobbyFeature.Inbox));
        Wire(BtnFriends, () => OpenFeature(LobbyFeature.Friends));
        Wire(BtnLeaderboard, () => OpenFeature(LobbyFeature.Leaderboard));
        Wire(BtnBanner, () => OpenFeature(LobbyFeature.Banners));
        Wire(BtnWhatsAppLeague, () => OpenFeature(LobbyFeature.WhatsAppLeague));
        Wire(BtnTelegramLeague, () => OpenFeature(LobbyFeature.TelegramLeague));
        Wire(BtnOffer, () => OpenFeature(LobbyFeature.Offers));
        Wire(BtnPlayerProfile, () => OpenFeature(LobbyFeature.PlayerProfile));
        Wire(GoOnlineOk, () => GoOnlinePopup?.SetActive(false));
        ResponsePopup?.OkButton.OnClick.AddListener(LeaveRoomMenu);
        SetUnreadCount(0);
        if (GameSoundManger.instance is { } sounds && !sounds.SoundBgMusic.IsPlaying) sounds.SoundBgMusic.Play();
        try { Opened?.Invoke(this); }
        catch (Exception e) { Log.Error($"lobby opened handler failed: {e.Message}"); }
    }

    /// <summary>
    /// Coming back from a match on this phone: the room-service client is in offline mode, so it goes online
    /// again (unless the whole app plays offline) and the loader closes once connected; otherwise it closes now.
    /// </summary>
    private static void ResumeRoomSession()
    {
        RoomSessionManager.ResetIntrnetCallback();
        var session = RoomSessionManager.Instance;
        if (session is { IsDestroyed: false })
        {
            session.Detach();
            if (session.Client.OfflineMode && !Constants.Offline)
            {
                session.SetOfflineMode(false);
                session.ConnectToRoomService(LocalPlayLinks.HideLoader);
                return;
            }
        }
        LocalPlayLinks.HideLoader();
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Pass-and-play: the settings of a match on this phone, then its set-up dialog.</summary>
    public void OnClickPassAndPlay()
    {
        Constants.GamePlay = Constants.GamePlay_Local;
        Constants.GameType = "";
        Constants.GameMode = Constants.GameMode_Classic;
        OfflineModeDialog?.InitDialog();
    }

    /// <summary>Against the computer: its settings, then its set-up dialog.</summary>
    public void OnClickVsComputer()
    {
        Constants.GamePlay = Constants.GamePlay_Vs_Comp;
        Constants.GameType = Constants.GAMETYPE_PLAY_WITH_COMPUTER;
        Constants.GameMode = Constants.GameMode_Classic;
        ComputerModeDialog?.InitDialog();
    }

    public void OnClickFourPlayers()
    {
        if (Constants.Offline) { ShowGoOnlinePopup(); return; }
        FourPlayersPopup?.InitDialog();
    }

    /// <summary>Runs the subsystem behind a control; offline every such control only explains why it cannot.</summary>
    public void OpenFeature(LobbyFeature feature)
    {
        if (Constants.Offline) { ShowGoOnlinePopup(); return; }
        if (_features.TryGetValue(feature, out var open)) open();
        else LocalPlayLinks.Toast(ComingSoon);
    }

    /// <summary>Further dialogs (a subsystem's own) that the escape key closes by reloading the lobby.</summary>
    public readonly List<Node> ReloadOnEscape = new();

    /// <summary>True while a match dialog is open: the stake, four-player, local-play or a subsystem's dialog.</summary>
    public bool IsMatchDialogOpen()
    {
        Node?[] own = [MultiplayerModeDialog?.Node, FourPlayersPopup?.Node, OfflineModeDialog?.Node, ComputerModeDialog?.Node];
        return own.Concat(ReloadOnEscape).Any(n => n is { IsDestroyed: false, ActiveInHierarchy: true });
    }

    /// <summary>True when a subsystem has attached to the control.</summary>
    public bool HasFeature(LobbyFeature feature) => _features.ContainsKey(feature);

    /// <summary>Continues to the four-player table once its popup has recorded the stake.</summary>
    internal void JoinFourPlayerTable()
    {
        if (_features.TryGetValue(LobbyFeature.FourPlayers, out var join)) { join(); return; }
        LocalPlayLinks.HideLoader();
        LocalPlayLinks.Toast(ComingSoon);
    }

    public void ShowGoOnlinePopup()
    {
        GoOnlinePopup?.SetActive(true);
        GoOnlinePopup?.SetAsLastSibling();
    }

    /// <summary>The lobby's message popup; hides the loader first.</summary>
    public void ShowMessagePopup(string message)
    {
        LocalPlayLinks.HideLoader();
        ResponsePopup?.Show(message);
    }

    /// <summary>The message popup's OK: leave any room the search left us in, then close the popup.</summary>
    public void LeaveRoomMenu()
    {
        LeaveRoomRequested?.Invoke();
        ResponsePopup?.Node.SetActive(false);
    }

    /// <summary>Set by the online session: leaves the room and its lobby when in them.</summary>
    public Action? LeaveRoomRequested;

    /// <summary>The inbox badge shows the number of unread messages, and hides at 0.</summary>
    public void SetUnreadCount(int count)
    {
        UnreadBadge?.SetActive(count > 0);
        if (UnreadBadgeText is not null) UnreadBadgeText.Content = count > 99 ? "99+" : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Wire(Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick.AddListener(() =>
        {
            LocalPlayLinks.PlayButtonClick();
            action();
        });
    }
}
