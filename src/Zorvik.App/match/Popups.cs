using static Zorvik.Models.Events.ModelSocialProfile;
using System.Collections;
using Zorvik.App.Platform.Animation;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App;

/// <summary>
/// A result popup of a match on this computer: winners' pictures and names, a turning decoration, a way back to
/// the lobby and (where it has the button) sharing a picture of the win.
/// </summary>
public abstract class ResultPopup : Component
{
    public List<Image> PlayersPics = new();
    public List<Text> PlayersName = new();
    public Node? Partical;
    public Button? Button_Share;
    public Button? Button_Lobby;
    public Image? Banner;
    /// <summary>Rows for the second, third and fourth places.</summary>
    public List<Text> Places = new(3);
    /// <summary>A new match with the same seats, names and colours (local and computer matches).</summary>
    public Button? Button_PlayAgain;

    private static readonly string[] PlaceNames = ["2nd", "3rd", "4th"];

    /// <summary>Every other player's place, best first; rows beyond the match's players are hidden.</summary>
    public void ShowPlaces(IReadOnlyList<string> others)
    {
        for (var k = 0; k < Places.Count; k++)
        {
            var row = Places[k].Node.Parent!;
            row.SetActive(k < others.Count);
            if (k < others.Count) Places[k].Content = $"{PlaceNames[k]}   {others[k]}";
        }
    }

    public const string ShareFileName = "shared img.png";
    public const string ShareSubject = "Check this out!";
    public static string ShareText => "I won a game in " + Constants.BRAND_NAME + "!";

    public void Show(string name, string picture, Utility.ColorIndex colour) => Show([(name, picture)], colour);

    /// <summary>Shows the popup with one winner per slot, in order (a team shows both of its players).</summary>
    public void Show(IReadOnlyList<(string Name, string Picture)> winners, Utility.ColorIndex colour)
    {
        Node.SetActive(true);
        for (var i = 0; i < winners.Count; i++)
        {
            if (i < PlayersName.Count) PlayersName[i].Content = winners[i].Name;
            if (i < PlayersPics.Count && !string.IsNullOrEmpty(winners[i].Picture)) Shell.PlayerPicture.Show(PlayersPics[i], winners[i].Picture);
        }
        if (Banner is not null) Banner.Color = GameScreenLayout.SeatColors[(int)colour];
    }

    public override void OnEnable()
    {
        Button_Share?.OnClick.AddListener(OnShare);
        Button_Lobby?.OnClick.AddListener(OnLobby);
        Button_PlayAgain?.OnClick.AddListener(OnPlayAgain);
    }

    private void OnPlayAgain()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        // The seats, names and colours are still the match settings: the screen opened again plays them anew.
        DiceController.ResetMatchState();
        MatchServices.OpenScreen(Engine, Constants.Scene_Game);
    }

    public override void OnDisable()
    {
        Button_Share?.OnClick.RemoveAllListeners();
        Button_Lobby?.OnClick.RemoveAllListeners();
        Button_PlayAgain?.OnClick.RemoveAllListeners();
    }

    public override void Update()
    {
        // The decoration turns about the view axis at 100 degrees per second.
        if (Partical is not null)
            Partical.LocalEulerAngles = Partical.LocalEulerAngles with { Z = (Partical.LocalEulerAngles.Z + 100f * Time.DeltaTime) % 360f };
    }

    private void OnShare()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        StartCoroutine(TakeSSAndShare());
    }

    private void OnLobby()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        GameController.instance?.Lobby();
    }

    public IEnumerator TakeSSAndShare()
    {
        yield return WaitForEndOfFrame.Instance;
        var png = Engine.Host.CaptureScreen(jpeg: false);
        if (png is null)
        {
            GameController.instance?.ShowToast("This screen cannot be captured here.");
            yield break;
        }
        string path;
        try
        {
            path = Path.Combine(Platform.AppPaths.CacheFolder, ShareFileName);
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameController.instance?.ShowToast($"Could not save the picture: {e.Message}");
            yield break;
        }
        MatchServices.Share(path, ShareSubject, ShareText);
    }
}

/// <summary>The result popup of local and computer matches (the game screen's <c>WinLosePopupForOfflineAndComp</c>).</summary>
public sealed class RankingPopup : ResultPopup;

/// <summary>A result popup of the same kind for a match on this computer, without sharing.</summary>
public sealed class WinHandeler_PlayOffline : ResultPopup;

/// <summary>A result popup of the same kind for a team on this computer: both players of the team, and sharing.</summary>
public sealed class WinHandeler_TeamUpOffline : ResultPopup;

/// <summary>The online result dialog: win with amount and rank, or loss with amount.</summary>
public sealed class WinLooseDialogCongroller : Component
{
    public Node? WinPanel, LosePanel, RankPanel;
    public Text? txtWinAmount, txtLoseAmount, TxtRank, TxtRankCaption, TxtPlaces;

    /// <summary>
    /// "1st Anaya   2nd Tara ..." from the final result: ranked players in rank order, then those without a
    /// place (who left or lost), in seat order.
    /// </summary>
    public static string PlacesText(IReadOnlyList<WinnerModel> results, Func<WinnerModel, string> name)
    {
        var ranked = results.Where(r => r.Rank > 0).OrderBy(r => r.Rank).ThenBy(r => r.Pos)
            .Select(r => $"{Ordinal(r.Rank)} {name(r)}");
        var rest = results.Where(r => r.Rank <= 0).OrderBy(r => r.Pos).Select(r => $"{name(r)}{(r.IsLeftRoom ? " (left)" : "")}");
        return string.Join("   ", ranked.Concat(rest));
    }

    private static string Ordinal(int rank) => rank switch { 1 => "1st", 2 => "2nd", 3 => "3rd", _ => $"{rank}th" };

    public void ShowPlaces(string text)
    {
        if (TxtPlaces is not null) TxtPlaces.Content = text;
    }
    public Image? ImgWinner, ImgLoser;
    public Button? BtnLobby;

    public void Init(bool IsWin, string Amount, string picture, int rank)
    {
        Node.SetActive(true);
        WinPanel?.SetActive(false);
        LosePanel?.SetActive(false);
        RankPanel?.SetActive(false);
        if (!IsWin)
        {
            LosePanel?.SetActive(true);
            if (picture.Length > 0) Shell.PlayerPicture.Show(ImgLoser, picture);
            if (txtLoseAmount is not null) txtLoseAmount.Content = "-" + Amount;
            return;
        }
        WinPanel?.SetActive(true);
        if (picture.Length > 0) Shell.PlayerPicture.Show(ImgWinner, picture);
        if (txtWinAmount is not null) txtWinAmount.Content = "+" + Amount;
        if (rank != 0) RankPanel?.SetActive(true);
        if (TxtRank is not null) TxtRank.Content = rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var suffix = rank switch { 1 => "st", 2 => "nd", 3 => "rd", 4 => "th", _ => null };
        if (suffix is not null && TxtRankCaption is not null) TxtRankCaption.Content = suffix;
    }

    public override void OnEnable() => BtnLobby?.OnClick.AddListener(OnLobby);
    public override void OnDisable() => BtnLobby?.OnClick.RemoveAllListeners();

    private void OnLobby()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        GameController.instance?.Lobby();
    }
}

/// <summary>The prize bubble: a tap shows it for 2 seconds, a second tap hides it.</summary>
public sealed class WinPrizePopup : Component
{
    public Node? ButtonWinPrizePopup;
    public int ButtonCount;
    private Routine? _hide;

    public void WinPopup()
    {
        if (ButtonCount == 1)
        {
            ButtonWinPrizePopup?.SetActive(false);
            ButtonCount = 0;
            if (_hide is { IsDone: false }) StopCoroutine(_hide);
            return;
        }
        ButtonWinPrizePopup?.SetActive(true);
        ButtonCount = 1;
        _hide = StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return MatchWaits.PrizeBubble;
        ButtonWinPrizePopup?.SetActive(false);
        ButtonCount = 0;
    }
}

/// <summary>An opponent's statistics, from the profile JSON the room player carries.</summary>
public sealed class PlayerHudController : Component
{
    public Text? TxtName, TxtChips, TxtTotalEarning, TxtGameWon, TxtWinRate, Txt2PlayerWins, Txt4PlayerWins, TxtChallengeWins;
    public Image? ImgProfilePic;
    public Button? BtnClose;

    public void InitDialog(string profileJson, string Chips)
    {
        Node.SetActive(true);
        if (string.IsNullOrEmpty(profileJson)) return;
        System.Text.Json.JsonElement p;
        try { p = System.Text.Json.JsonDocument.Parse(profileJson).RootElement; }
        catch (System.Text.Json.JsonException) { return; }
        if (p.ValueKind != System.Text.Json.JsonValueKind.Object) return;
        string F(string name) => p.TryGetProperty(name, out var v) ? v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() ?? "" : v.ToString() : "";
        if (TxtName is not null) TxtName.Content = F("Nickname");
        Shell.PlayerPicture.Show(ImgProfilePic, F("photo"));
        if (TxtTotalEarning is not null) TxtTotalEarning.Content = F("totalEarning");
        if (TxtChips is not null) TxtChips.Content = Chips;
        if (TxtGameWon is not null) TxtGameWon.Content = F("gamesWon") + " of " + F("gamePlayed");
        if (TxtWinRate is not null) TxtWinRate.Content = F("WinRate");
        if (Txt2PlayerWins is not null) Txt2PlayerWins.Content = F("player2Win");
        if (Txt4PlayerWins is not null) Txt4PlayerWins.Content = F("player4Win");
        if (TxtChallengeWins is not null) TxtChallengeWins.Content = F("PrivateTableWin");
    }

    public override void OnEnable() => BtnClose?.OnClick.AddListener(Close);
    public override void OnDisable() => BtnClose?.OnClick.RemoveAllListeners();

    private void Close()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        Node.SetActive(false);
    }
}

/// <summary>The online dice-number chooser: six toggles, one number reported once.</summary>
public sealed class DiceNumberMasterController : Component
{
    public Toggle?[] Toggles = new Toggle?[6];
    public ToggleGroup? Group;
    public int SelectedNumber;
    private Action<int>? _onSelect;
    private readonly Action<bool>?[] _handlers = new Action<bool>?[6];

    public Toggle? toggle_1 => Toggles[0];
    public Toggle? toggle_6 => Toggles[5];

    public void OnInit(Action<int> OnSelectNumber)
    {
        Node.SetActive(true);
        _onSelect = OnSelectNumber;
        SelectedNumber = 0;
        RemoveHandlers();
        // The group itself may go empty: left to refuse that, it would switch the first toggle on by itself when
        // the panel first shows and report a number nobody chose. The handlers keep one number on instead.
        if (Group is not null) Group.AllowSwitchOff = true;
        foreach (var t in Toggles) { if (t is null) continue; t.Interactable = true; t.SetIsOnWithoutNotify(false); }
        for (var i = 0; i < 6; i++)
        {
            var k = i + 1;
            if (Toggles[i] is not { } t) continue;
            _handlers[i] = on => OnToggle(k, on);
            t.OnValueChanged.AddListener(_handlers[i]!);
        }
    }

    private void OnToggle(int k, bool on)
    {
        if (on)
        {
            if (k == SelectedNumber) return;
            SelectedNumber = k;
            _onSelect?.Invoke(k);
            return;
        }
        if (k == SelectedNumber && !AnyOn())
        {
            // The chosen number stays on: a chooser with a choice is never emptied.
            Toggles[k - 1]?.SetIsOnWithoutNotify(true);
            return;
        }
        for (var i = 0; i < 6; i++) if (i + 1 != k && i + 1 != SelectedNumber) Toggles[i]?.SetIsOnWithoutNotify(false);
    }

    private bool AnyOn()
    {
        foreach (var t in Toggles) if (t is { IsOn: true }) return true;
        return false;
    }

    private void RemoveHandlers()
    {
        for (var i = 0; i < 6; i++)
        {
            if (_handlers[i] is { } h) Toggles[i]?.OnValueChanged.RemoveListener(h);
            _handlers[i] = null;
        }
    }

    public void ResetToggles()
    {
        RemoveHandlers();
        if (Group is not null) Group.AllowSwitchOff = true;
        foreach (var t in Toggles) { if (t is null) continue; t.Interactable = false; t.SetIsOnWithoutNotify(false); }
    }
}

/// <summary>The lock look of a home-column entry and its notice.</summary>
public sealed class Kill1ToEnterHnadeller : Component
{
    /// <summary>
    /// The notice shows only in "Classic", which has no capture rule for the home column, so it says only what holds
    /// there; "Master" states its own rule (a capture before turning in) in its rules page.
    /// </summary>
    public const string NoticeText = "Home column: only pins of this colour go in here, after a full lap of the board.";

    public Node? PopupOpenkill1enter;
    public CellMaterial[] MaterialsCellnormalcolor = new CellMaterial[4];
    private Routine? _hide;

    public static bool IsBlock(string? name) =>
        name is "Red_Block (Instance)" or "Yellow_Block (Instance)" or "Green_Block (Instance)" or "Blue_Block (Instance)";

    public override void Update()
    {
        if (Input.PointerPressed && Input.PickBoard() is { } hit && IsBlock(hit.GetComponent<BoardCell>()?.Material.Name)
            && PopupOpenkill1enter is { ActiveSelf: false })
        {
            PopupOpenkill1enter.SetActive(true);
            if (_hide is { IsDone: false }) StopCoroutine(_hide);
            _hide = StartCoroutine(HideNotice());
        }
        var cell = GetComponent<BoardCell>();
        if (Constants.GameMode != Constants.GameMode_Classic && cell is not null && IsBlock(cell.Material.Name))
        {
            var colour = ColourOfBlock(cell.Material.Name);
            if (colour >= 0 && MaterialsCellnormalcolor[colour] is { } plain) cell.Material = plain;
        }
    }

    private static int ColourOfBlock(string name)
    {
        for (var c = 0; c < GameScreenLayout.ColorNames.Length; c++)
            if (name == GameScreenLayout.ColorNames[c] + "_Block (Instance)") return c;
        return -1;
    }

    private IEnumerator HideNotice()
    {
        yield return MatchWaits.Notice;
        PopupOpenkill1enter?.SetActive(false);
    }
}
