using System.Collections;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Wallet;

/// <summary>
/// The wallet's history: the ledger over HTTP in a recycling list, one row per entry (date, narration, amount,
/// credit or debit). The first page comes when the panel is shown; scrolling near the end of a long history
/// fetches the next page.
/// </summary>
public sealed class HistoryPanelController : Component
{
    public const string TextNoData = "No transactions yet.";
    public const string TextFailed = "Your history could not be loaded. Please try again later.";
    public const float FillDelaySeconds = 0.1f;

    public RecyclingListView List = null!;
    public ScrollView Scroll = null!;
    public Text NoDataText = null!;

    /// <summary>The entries shown, in the order received.</summary>
    public readonly List<HistoryDataModel> Entries = new();

    private int _pagesLoaded;
    private bool _fetching;
    private bool _lastPageFull;
    private int _generation;

    public override void OnEnable() => GetData();

    // A fill waiting when the panel hides is stopped with it.
    public override void OnDisable() => _fetching = false;

    /// <summary>Fetches the ledger's first page and shows it.</summary>
    public void GetData()
    {
        _generation++;
        _pagesLoaded = 0;
        _lastPageFull = false;
        Fetch(1);
    }

    public bool IsFetching => _fetching;

    private void Fetch(int page)
    {
        if (RestClient.Instance is not { IsDestroyed: false } rest)
        {
            rest = Node.GetComponent<RestClient>() ?? Node.AddComponent<RestClient>();
        }
        _fetching = true;
        var generation = _generation;
        rest.GetLedgerData(page, body =>
        {
            if (generation != _generation) return;
            if (!WireJson.TryDeserialize<LedgerDataModel>(body, out var ledger) || ledger is null)
            {
                _fetching = false;
                Failed("the answer is not a ledger");
                return;
            }
            // Still fetching until the page is on the list, so the same page is not asked for twice.
            if (Node.ActiveInHierarchy) StartCoroutine(Fill(page, ledger.data ?? []));
            else _fetching = false;
        }, error =>
        {
            if (generation != _generation) return;
            _fetching = false;
            Failed(error);
        });
    }

    private void Failed(string error)
    {
        Log.Warning("failed to get ledger data");
        Log.Debug("RestClient", "ledger: " + error);
        if (Entries.Count > 0 || !Node.ActiveInHierarchy) return;
        NoDataText.Content = TextFailed;
        NoDataText.Node.SetActive(true);
    }

    private IEnumerator Fill(int page, List<HistoryDataModel> list)
    {
        yield return new WaitForSeconds(FillDelaySeconds);
        _fetching = false;
        if (page == 1) Entries.Clear();
        Entries.AddRange(list.Where(e => e is not null));
        _pagesLoaded = page;
        _lastPageFull = list.Count >= LedgerDataModel.PageSize;
        NoDataText.Content = TextNoData;
        NoDataText.Node.SetActive(Entries.Count == 0);
        List.ItemCount = Entries.Count;
        if (page == 1) Scroll.ScrollOffset = System.Numerics.Vector2.Zero;
    }

    public override void Update()
    {
        // Near the end of what is shown, and the last page was full: there may be more.
        if (_fetching || !_lastPageFull || Entries.Count == 0) return;
        var view = Scroll.ViewportSize.Y;
        if (view <= 0) return;
        var rowsLeft = (List.ContentHeight - view - Scroll.ScrollOffset.Y) / (List.RowHeight + List.Spacing);
        if (rowsLeft < 5) Fetch(_pagesLoaded + 1);
    }

    /// <summary>Fills one row of the list with entry <paramref name="index"/>.</summary>
    public void BindRow(Node row, int index)
    {
        if (index < 0 || index >= Entries.Count) return;
        var e = Entries[index];
        var credit = string.Equals(e.transType, "Credit", StringComparison.OrdinalIgnoreCase);
        Set(row, "Date", e.dateTime);
        Set(row, "Narration", e.naration);
        Set(row, "Amount", (credit ? "+" : "-") + e.amount);
        Set(row, "Type", e.transType);
        if (row.Find("Amount")?.GetComponent<Text>() is { } amount) amount.Color = credit ? WalletStyle.Credit : WalletStyle.Debit;
    }

    private static void Set(Node row, string name, string? value)
    {
        if (row.Find(name)?.GetComponent<Text>() is { } t) t.Content = value ?? "";
    }
}
