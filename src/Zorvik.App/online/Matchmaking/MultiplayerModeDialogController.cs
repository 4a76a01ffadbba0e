using System.Collections;
using System.Globalization;
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Online;

/// <summary>
/// The stake dialog of a random online match: the bet levels of "betlist" (kept fresh while the dialog is open),
/// the player count, the colour and the mode; Play checks the balance and looks for a table at that stake.
/// </summary>
public sealed class MultiplayerModeDialogController : Component
{
    /// <summary>Seconds after the first list before the refreshes start, and between refreshes.</summary>
    public const float FirstRefreshSeconds = 30f;
    public const float RefreshSeconds = 1f;

    public List<BetDataModel> BetList = new();
    public int SelectedBetIndex;
    public int player_total_Count = 2;
    public Utility.ColorIndex colorIndex = Utility.ColorIndex.Red;
    public int BetAmount;
    public double WinAmount;

    public static BetDataModel? betData;
    public static string string_BetAmount = "";

    public Text? TxtEntry;
    public Text? TxtWin;
    public Text? TxtPlayers;
    public Button? BtnMinus;
    public Button? BtnPlus;
    public Button? BtnPlay;
    public Button? BtnClose;
    public Button? BtnHelpClassic;
    public Button? BtnHelpQuick;
    public Toggle? toggle2Player;
    public Toggle? toggle3Player;
    public Toggle? toggle4Player;
    public Toggle?[] ColorToggles = new Toggle?[4];
    /// <summary>The mode buttons: Classic, Quick, Master.</summary>
    public Button?[] ModeButtons = new Button?[3];
    public Image?[] ModeFaces = new Image?[3];

    /// <summary>The lobby the dialog belongs to (its message popup and help page).</summary>
    public LobbyController? Lobby;

    /// <summary>The modes, in the order of the online set-up dialogs' mode buttons.</summary>
    internal static readonly string[] Modes = [Constants.GameMode_Classic, Constants.GameMode_Quick, Constants.GameMode_Master];

    private Routine? _refresh;
    private bool _wired;

    private static void Click() => LocalPlayLinks.PlayButtonClick();

    /// <summary>Shows the dialog with red, two players and "Classic", and asks for the bet list.</summary>
    public void InitDialog()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Wire();
        ColorToggles[0]?.SetIsOnWithoutNotify(true);
        toggle2Player?.SetIsOnWithoutNotify(true);
        SetupGameModeButton(0);
        colorIndex = Utility.ColorIndex.Red;
        player_total_Count = 2;
        BetList = new List<BetDataModel>();
        SelectedBetIndex = 0;
        SetInteractable(BtnMinus, false);
        SetInteractable(BtnPlus, false);
        SetInteractable(BtnPlay, false);
        ShowTexts(null);
        StopRefresh();
        ApplicationDialogManager.Instance?.ShowDataLoader();
        if (RPCController.Instance is { } rpc) rpc.GetBetList(OnFirstList);
        else ApplicationDialogManager.Instance?.HideDataLoader();
    }

    /// <summary>Asks for the bet list again (the refresh while the dialog is open).</summary>
    public void GetBetList() => RPCController.Instance?.GetBetList(OnRefreshedList);

    private void OnFirstList(List<BetDataModel> list)
    {
        ApplicationDialogManager.Instance?.HideDataLoader();
        if (!IsOpen) return;
        BetList = OnlineBets(list);
        if (BetList.Count > 0)
        {
            SetBetOption(0);
            SetInteractable(BtnPlay, true);
        }
        StopRefresh();
        _refresh = StartCoroutine(Refresh());
    }

    private void OnRefreshedList(List<BetDataModel> list)
    {
        if (!IsOpen) return;
        BetList = OnlineBets(list);
        // A list that shrank keeps the choice on its last level; an empty one leaves nothing to play.
        if (BetList.Count == 0)
        {
            SetInteractable(BtnPlay, false);
            SetInteractable(BtnMinus, false);
            SetInteractable(BtnPlus, false);
            ShowTexts(null);
            return;
        }
        SetBetOption(Math.Min(SelectedBetIndex, BetList.Count - 1));
        SetInteractable(BtnPlay, true);
    }

    private IEnumerator Refresh()
    {
        yield return new WaitForSeconds(FirstRefreshSeconds);
        while (IsOpen)
        {
            GetBetList();
            yield return new WaitForSeconds(RefreshSeconds);
        }
    }

    private bool IsOpen => !IsDestroyed && Node.ActiveInHierarchy;

    public static List<BetDataModel> OnlineBets(IEnumerable<BetDataModel>? list) =>
        (list ?? []).Where(b => b is not null && b.Type == GameMode.Online).OrderBy(b => b.BetAmt).ToList();

    public void SetBetOption(int index)
    {
        if (index < 0 || index >= BetList.Count) return;
        SelectedBetIndex = index;
        StepButtons(BtnMinus, BtnPlus, index, BetList.Count);
        var bet = BetList[index];
        ShowTexts(bet);
        BetAmount = bet.BetAmt;
        WinAmount = bet.WinAmt;
        betData = bet;
        Constants.UserBetAmount = bet.BetAmt;
    }

    private void ShowTexts(BetDataModel? bet)
    {
        var c = CultureInfo.InvariantCulture;
        if (TxtEntry is not null) TxtEntry.Content = string.Format(c, "Entry   :   {0}", bet?.BetAmt.ToString(c) ?? "-");
        if (TxtWin is not null) TxtWin.Content = string.Format(c, "Win      :   {0}", bet is null ? "-" : (bet.WinAmt * player_total_Count).ToString(c));
        if (TxtPlayers is not null)
            TxtPlayers.Content = string.Format(c, "Players: {0}", bet is null ? "-" : (player_total_Count == 2 ? bet.TwoPlayerOnline : bet.FourPlayerOnline).ToString(c));
    }

    public void PlayerCount(int count)
    {
        player_total_Count = count;
        SetBetOption(SelectedBetIndex);
    }

    public void SetupGameModeButton(int chosen) => ChooseMode(ModeFaces, chosen);

    /// <summary>Marks the chosen mode button dark green and the others light green, and sets the mode.</summary>
    internal static void ChooseMode(Image?[] faces, int chosen)
    {
        for (var i = 0; i < faces.Length; i++)
            if (faces[i] is { } face) face.Picture = i == chosen ? PopupVariation4Players.DarkGreen : PopupVariation4Players.LightGreen;
        Constants.GameMode = Modes[Math.Clamp(chosen, 0, Modes.Length - 1)];
    }

    public void PlayGame() => GameJoin(player_total_Count);

    /// <summary>Stores the choices, checks the chips, then looks for a random table of this stake, mode and size.</summary>
    public void GameJoin(int maxPlayers)
    {
        Preferences.SetTokenColor((int)colorIndex);
        Constants.SetSeatCount(maxPlayers);
        if (betData is { } bet) JoinRandomTable(bet, maxPlayers, Lobby);
    }

    /// <summary>
    /// Looks for a random table of this bet level, mode and size once connected; the lobby opens one when there
    /// is none. Short of chips for the level, the lobby says so and nothing is joined. The four-player table of
    /// the lobby comes this way too. Returns whether the search began.
    /// </summary>
    public static bool JoinRandomTable(BetDataModel bet, int maxPlayers, LobbyController? lobby)
    {
        if ((Preferences.GetProfile()?.currentGold ?? 0) < bet.BetAmt)
        {
            lobby?.ResponsePopup?.Node.SetAsLastSibling();
            lobby?.ShowMessagePopup(Constants.MESSAGE_INSUFFICIENT_BALANCE);
            return false;
        }
        if (RoomSessionManager.Instance is not { IsDestroyed: false } session) return false;
        betData = bet;
        var amount = bet.BetAmt;
        session.ConnectToRoomService(() =>
        {
            string_BetAmount = amount.ToString(CultureInfo.InvariantCulture);
            Constants.UserBetAmount = amount;
            session.JoinRandomRoom(Constants.GAMETYPE_MULTIPLAYER, "", maxPlayers, Constants.GameMode, string_BetAmount, bet.Type.ToString(), bet.BetId);
        });
        return true;
    }

    public void Close()
    {
        StopRefresh();
        ApplicationDialogManager.Instance?.HideDataLoader();
        Unwire();
        Node.SetActive(false);
    }

    public override void OnDisable() => StopRefresh();

    private void StopRefresh()
    {
        if (_refresh is { IsDone: false }) StopCoroutine(_refresh);
        _refresh = null;
    }

    /// <summary>Minus only above the first level, plus only below the last.</summary>
    internal static void StepButtons(Selectable? minus, Selectable? plus, int index, int count)
    {
        SetInteractable(minus, index > 0);
        SetInteractable(plus, index < count - 1);
    }

    internal static void SetInteractable(Selectable? s, bool on)
    {
        if (s is not null) s.Interactable = on;
    }

    // Handlers are added when the dialog is shown and go when it is hidden.
    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        On(BtnMinus, () => SetBetOption(SelectedBetIndex - 1));
        On(BtnPlus, () => SetBetOption(SelectedBetIndex + 1));
        On(BtnPlay, PlayGame);
        On(BtnClose, Close);
        On(BtnHelpClassic, OpenHelp);
        On(BtnHelpQuick, OpenHelp);
        WireChoices([toggle2Player, toggle3Player, toggle4Player], PlayerCount, ColorToggles, c => colorIndex = c, ModeButtons, SetupGameModeButton);
    }

    private void Unwire()
    {
        if (!_wired) return;
        _wired = false;
        foreach (var b in (Button?[])[BtnMinus, BtnPlus, BtnPlay, BtnClose, BtnHelpClassic, BtnHelpQuick, .. ModeButtons])
            b?.OnClick.RemoveAllListeners();
        foreach (var t in (Toggle?[])[toggle2Player, toggle3Player, toggle4Player, .. ColorToggles])
            t?.OnValueChanged.RemoveAllListeners();
    }

    // One help page explains every mode; the choice made in the dialog stays as it is.
    private void OpenHelp() => Lobby?.GameModeHelp?.InitDialog();

    /// <summary>
    /// The choices the online set-up dialogs share: the 2-, 3- and 4-player toggles, the colour toggles (in
    /// <see cref="Utility.ColorIndex"/> order) and the mode buttons (in <see cref="Modes"/> order).
    /// </summary>
    internal static void WireChoices(Toggle?[] playerCounts, Action<int> count, Toggle?[] colours, Action<Utility.ColorIndex> colour,
        Button?[] modes, Action<int> mode)
    {
        for (var i = 0; i < playerCounts.Length; i++)
        {
            var players = i + 2;
            OnToggle(playerCounts[i], () => count(players));
        }
        for (var i = 0; i < colours.Length; i++)
        {
            var c = (Utility.ColorIndex)i;
            OnToggle(colours[i], () => colour(c));
        }
        for (var i = 0; i < modes.Length; i++)
        {
            var m = i;
            On(modes[i], () => mode(m));
        }
    }

    /// <summary>A handler behind the click sound (the set-up dialogs' buttons).</summary>
    internal static void On(Button? button, Action action) =>
        button?.OnClick.AddListener(() => { Click(); action(); });

    /// <summary>A handler for a toggle turned on, behind the click sound.</summary>
    internal static void OnToggle(Toggle? toggle, Action action) =>
        toggle?.OnValueChanged.AddListener(on => { if (!on) return; Click(); action(); });
}
