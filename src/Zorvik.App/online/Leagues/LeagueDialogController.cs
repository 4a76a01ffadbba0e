/*
 * Shows the league groups of one messenger and, above them, the signed-in player's own league
 * tables. Build creates the dialog once and leaves it hidden; InitDialog opens it, clears old
 * content and sends two independent requests whose answers may come in either order. The groups
 * pass through Show into LeagueDataController, whose recycling list binds each entry to a
 * LeagueItem. A tap travels back through the static event OnClickLeague, so the dialog subscribes
 * on opening and unsubscribes in Close and OnDestroy.
 */
using System.Collections;
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Ui;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Online;

/// <summary>The community leagues of one kind (WhatsApp or Telegram groups); a tapped group opens in the browser.</summary>
public sealed class LeagueDialogController : Component
{
    public Button? BtnClose;
    public Node? NoDataFoundText;
    public LeagueDataController? leagueDataController;
    public Text? Title;
    /// <summary>The league tables the signed-in player is entered in, above the groups.</summary>
    public Node? TablesSection;
    /// <summary>
    /// The length of this array is the limit on tables shown; Build fills it with three rows.
    /// </summary>
    public StartLeagueGame[] Tables = [];
    public Node? GroupList;
    public Shell.Lobby.LobbyController? Lobby;

    /// <summary>Opens an address in the system browser; tests take it over.</summary>
    public static Action<string> OpenUrl = url => SystemBrowser.Open(url);

    /// <summary>
    /// The last started Show routine, kept so that a newer answer can stop it while it is still
    /// waiting.
    /// </summary>
    private Routine? _show;

    public void InitDialog(bool IsWhatsApp)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        if (Title is not null) Title.Content = IsWhatsApp ? "WhatsApp Leagues" : "Telegram Leagues";
        NoDataFoundText?.SetActive(false);
        leagueDataController?.ClearDataList();
        // Removing before adding keeps a single subscription when the dialog is opened again
        // without a Close; with two, one tap would open the address twice. Removing a handler that
        // is not there does nothing.
        LeagueDataController.OnClickLeague -= OnClickLeague;
        LeagueDataController.OnClickLeague += OnClickLeague;
        BtnClose?.OnClick.RemoveAllListeners();
        BtnClose?.OnClick.AddListener(Close);
        // An empty list hides the rows of an earlier opening and moves the groups to the top until
        // the answer arrives.
        ShowTables([]);
        RPCController.Instance?.GetLeaguePlayers(entries =>
        {
            // The answer can arrive after the dialog was closed or destroyed, and is then dropped.
            if (IsDestroyed || !Node.ActiveSelf) return;
            var mine = Services.Preferences.GetUserId();
            // The answer can hold other players' entries, so only those with this user's id and a
            // room name are kept.
            ShowTables(entries.Where(e => e.userId == mine && e.roomName.Length > 0).ToList());
        });
        RPCController.Instance?.GetLeagueDataList(list =>
        {
            if (IsDestroyed || !Node.ActiveSelf) return;
            // The kind is stamped on each entry from the request, because LeagueItem.Bind picks
            // the colour and the letter from it.
            foreach (var entry in list) entry.IsWhatsApp = IsWhatsApp;
            // An earlier Show that is still waiting is stopped, so its older list cannot replace
            // this one.
            if (_show is { IsDone: false }) StopCoroutine(_show);
            _show = StartCoroutine(Show(list));
        }, IsWhatsApp);
    }

    /// <summary>Up to three league tables of the player; the groups move down below them.</summary>
    public void ShowTables(IReadOnlyList<LeaguePlayersListData> tables)
    {
        // Walks the rows, not the tables: rows beyond the list are hidden, and tables beyond the
        // rows are not shown.
        for (var i = 0; i < Tables.Length; i++)
        {
            var shown = i < tables.Count;
            Tables[i].Node.SetActive(shown);
            if (shown) Tables[i].Init(tables[i], Lobby);
        }
        var any = tables.Count > 0;
        TablesSection?.SetActive(any);
        // Two tables give 80 + 2 * 210 + 40 = 540, so the groups start at 540 with a height of
        // 760. Five tables count as three and give 750 and 550. Without tables the groups start at
        // 0 and take the full 1300, so their lower edge stays in place.
        var top = any ? TablesTop + Math.Min(tables.Count, Tables.Length) * TableRow + 40 : 0;
        GroupList?.Place(AnchorPreset.StretchTop, 0, top, 0, ListHeight - top);
    }

    /// <summary>
    /// Shared by Build, which places the rows, and ShowTables, which moves the groups below them,
    /// so both follow a change made here.
    /// </summary>
    private const float TablesTop = 80, TableRow = 210, ListHeight = 1300;

    private IEnumerator Show(List<LeagueInfoDataModel> list)
    {
        yield return new WaitForSeconds(0.1f);
        // The empty notice is decided only once an answer is in, so it does not show while the
        // request is still running.
        NoDataFoundText?.SetActive(list.Count == 0);
        leagueDataController?.SetDataList(list);
    }

    private void OnClickLeague(LeagueInfoDataModel entry)
    {
        // An entry without an address is ignored, so its tap only plays the click sound.
        if (entry.LeagueUrl.Length > 0) OpenUrl(entry.LeagueUrl);
    }

    /// <summary>
    /// Hiding the node is also what makes answers that are still under way fall out at the
    /// ActiveSelf checks in InitDialog.
    /// </summary>
    public void Close()
    {
        leagueDataController?.ClearDataList();
        LocalPlayLinks.PlayButtonClick();
        LeagueDataController.OnClickLeague -= OnClickLeague;
        Node.SetActive(false);
    }

    /// <summary>
    /// Covers a dialog destroyed while open: the static event would otherwise keep a reference to
    /// it and go on calling it.
    /// </summary>
    public override void OnDestroy() => LeagueDataController.OnClickLeague -= OnClickLeague;

    public static readonly Rgba WhatsAppGreen = Rgba.FromHex("#25A244");
    public static readonly Rgba TelegramBlue = Rgba.FromHex("#2A9ED8");

    /// <summary>Builds the league dialog on the lobby's canvas.</summary>
    public static LeagueDialogController Build(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "LeagueDialog", "Leagues", height: 1600, withClose: true);
        var inner = UiTheme.DialogWidth - 2 * UiTheme.Padding;
        var noData = UiKit.Label(frame.Body, "NoDataFoundText", "No leagues yet. Check back soon.", AnchorPreset.Top, 0, 300, inner - 40, 120,
            UiTheme.FontHeading, UiTheme.InkMuted, wrap: true).Node;
        noData.SetActive(false);
        var section = frame.Body.CreateChild("LeagueTables").Place(AnchorPreset.StretchTop, 0, 0, 0, TablesTop + 3 * TableRow);
        LocalPlay.SetupWidgets.Caption(section, "Caption", "YOUR LEAGUE TABLES", 10, inner);
        var tables = new StartLeagueGame[3];
        for (var i = 0; i < tables.Length; i++)
        {
            // Rows start at 80, 290 and 500 and are 190 high, which leaves a gap of 20 in each
            // step of 210.
            var row = section.CreateChild("Table" + i).Place(AnchorPreset.Top, 0, TablesTop + i * TableRow, inner, TableRow - 20);
            row.AddComponent<Image>(im => { im.Color = UiTheme.SurfaceAlt; im.Roundness = 0.3f; });
            // The text ends 300 short of the row's right edge and the button begins 260 short of
            // it, so a gap of 40 remains between them.
            var info = UiKit.Label(row, "TxtInfo", "", AnchorPreset.Left, 30, 0, inner - 330, TableRow - 20, UiTheme.FontSmall, UiTheme.Ink,
                align: TextAlign.Left | TextAlign.Middle, wrap: true);
            var play = UiKit.PrimaryButton(row, "StartBtnLeague", "Play", AnchorPreset.Right, -20, 0, 240, 110).Button;
            tables[i] = row.AddComponent<StartLeagueGame>(s => { s.TxtInfo = info; s.StartBtnLeague = play; });
            row.SetActive(false);
        }
        section.SetActive(false);
        var view = frame.Body.CreateChild("Leagues").Place(AnchorPreset.StretchTop, 0, 0, 0, ListHeight);
        view.AddComponent<Image>(i => { i.Color = Rgba.Transparent; });
        var content = view.CreateChild("Content");
        view.AddComponent<ScrollView>(s => s.Content = content);
        var data = view.AddComponent<LeagueDataController>();
        data.List = view.AddComponent<RecyclingListView>(l =>
        {
            l.RowHeight = 180;
            l.Spacing = 24;
            // BuildRow only makes a row's parts, and BindRow fills them for an index. Anything
            // that differs between entries belongs in the binding, since a row is reused for other
            // entries.
            l.BuildRow = row => BuildRow(row, inner);
            l.BindRow = data.Bind;
        });
        // The tables stay above the groups' scroll area, which would otherwise take their taps.
        section.SetAsLastSibling();
        // Lobby is not set here; ShowTables passes it on to each table row, so the caller has to
        // assign it on the returned dialog for the rows to receive one.
        var dialog = frame.Root.AddComponent<LeagueDialogController>(d =>
        {
            d.BtnClose = frame.Close;
            d.NoDataFoundText = noData;
            d.leagueDataController = data;
            d.Title = frame.Title;
            d.TablesSection = section;
            d.Tables = tables;
            d.GroupList = view;
        });
        frame.Root.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// The green set here is only a starting colour, which LeagueItem.Bind replaces for each entry.
    /// The icon takes no raycasts, so it does not stand between a tap and the button on the row.
    /// </summary>
    private static void BuildRow(Node row, float width)
    {
        var bg = row.AddComponent<Image>(i => { i.Color = WhatsAppGreen; i.Roundness = 0.3f; });
        var icon = row.CreateChild("Icon").Place(AnchorPreset.Left, 30, 0, 120, 120);
        var iconImage = icon.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Rgba.White; i.RaycastTarget = false; });
        var mark = UiKit.Label(icon, "Mark", "", AnchorPreset.Center, 0, -4, 120, 120, UiTheme.FontTitle, WhatsAppGreen, bold: true);
        var left = TextAlign.Left | TextAlign.Middle;
        var name = UiKit.Label(row, "TxtLeagueName", "", AnchorPreset.TopLeft, 180, 25, width - 220, 75, UiTheme.FontHeading, Rgba.White, bold: true, align: left);
        var founder = UiKit.Label(row, "txtFounder", "", AnchorPreset.TopLeft, 180, 100, width - 220, 60, UiTheme.FontBody, Rgba.White, align: left);
        var button = row.AddComponent<Button>(b => b.TargetGraphic = bg);
        row.AddComponent<LeagueItem>(i =>
        {
            i.TxtLeagueName = name; i.txtFounder = founder; i.BtnLeague = button; i.ImgBackground = bg; i.ImgIcon = iconImage; i.IconMark = mark;
        });
    }
}

/// <summary>The league list; a row's tap raises <see cref="OnClickLeague"/>.</summary>
public sealed class LeagueDataController : Component
{
    public static event Action<LeagueInfoDataModel>? OnClickLeague;

    public RecyclingListView? List;
    public List<LeagueInfoDataModel> Items { get; } = new();

    /// <summary>
    /// Copies the entries, so later changes to the caller's list do not reach the rows. Items is
    /// filled before ItemCount is set, because the count tells the list how many indexes it may ask
    /// Bind for.
    /// </summary>
    public void SetDataList(List<LeagueInfoDataModel> list)
    {
        Items.Clear();
        Items.AddRange(list);
        if (List is not null) List.ItemCount = Items.Count;
    }

    public void ClearDataList() => SetDataList([]);

    public void Bind(Node row, int index)
    {
        // An index outside Items leaves the row as it was, which covers a row bound while the list
        // is shrinking.
        if (row.GetComponent<LeagueItem>() is { } item && index >= 0 && index < Items.Count) item.Bind(Items[index]);
    }

    /// <summary>
    /// C# lets only the declaring class invoke an event, so LeagueItem goes through this method.
    /// Without a subscriber the tap has no effect.
    /// </summary>
    internal static void Raise(LeagueInfoDataModel entry) => OnClickLeague?.Invoke(entry);
}

/// <summary>One league: its name and founder on the colours of its messenger.</summary>
public sealed class LeagueItem : Component
{
    public Text? TxtLeagueName;
    public Text? txtFounder;
    public Button? BtnLeague;
    public Image? ImgBackground;
    public Image? ImgIcon;
    public Text? IconMark;
    public LeagueInfoDataModel? data;

    public void Bind(LeagueInfoDataModel entry)
    {
        data = entry;
        var colour = entry.IsWhatsApp ? LeagueDialogController.WhatsAppGreen : LeagueDialogController.TelegramBlue;
        if (ImgBackground is not null) ImgBackground.Color = colour;
        if (IconMark is not null) { IconMark.Content = entry.IsWhatsApp ? "W" : "T"; IconMark.Color = colour; }
        if (TxtLeagueName is not null) TxtLeagueName.Content = entry.Name;
        if (txtFounder is not null) txtFounder.Content = "Founder: " + entry.Founder;
        // The row may have shown another entry before; without this, a tap would also raise that
        // earlier entry.
        BtnLeague?.OnClick.RemoveAllListeners();
        BtnLeague?.OnClick.AddListener(() =>
        {
            LocalPlayLinks.PlayButtonClick();
            LeagueDataController.Raise(entry);
        });
    }
}
