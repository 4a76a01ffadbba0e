using System.Globalization;
using Zorvik.App.Online;
using Zorvik.App.Platform.Purchases;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Services;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Wallet;

/// <summary>
/// The chip shop: the backend's plans ("getplanlist"), one row each with its price and chips; a row's buy button
/// asks the purchase service for that plan, and a completed purchase's receipt is reported
/// ("planpurchasedetail"), which credits the chips once. Also opened from the profile and the wallet.
/// </summary>
public sealed class ShopDialogController : Component
{
    public const string TextLoading = "Loading plans";
    public const string TextBuying = "Completing your purchase";

    public Node Dialog = null!;
    public Platform.Ui.Button BtnClose = null!;
    /// <summary>Where plan rows go; <see cref="AddRow"/> makes one.</summary>
    public Node Rows = null!;
    public Func<Node, PucahaseGoldPlan> AddRow = null!;
    public readonly List<PucahaseGoldPlan> PlanRows = new();

    /// <summary>The purchase service; the sandbox store on the desktop.</summary>
    public IPurchaseService Store = new SandboxStore();

    /// <summary>The store key of the plan whose buy button was pressed last.</summary>
    public string StoreKey = "";

    /// <summary>Raised with the new chip balance after a credited purchase.</summary>
    public event Action<long>? Purchased;

    public bool IsShown => Dialog.ActiveSelf;

    public override void Awake()
    {
        BtnClose.OnClick.AddListener(() => SetActive(false));
        // A purchase report may be answered after the shop has closed; its loader must still end.
        RPCController.OnCallRefused += OnRefused;
    }

    public override void OnDestroy() => RPCController.OnCallRefused -= OnRefused;

    public void SetActive(bool active)
    {
        WalletLinks.Click();
        Dialog.SetActive(active);
        if (active) Dialog.SetAsLastSibling();
    }

    /// <summary>Opens the shop and fills it with the backend's plans; offline it does nothing.</summary>
    public void GetGoldInAppPurchaseList()
    {
        if (Constants.Offline) return;
        WalletLinks.ShowLoader(TextLoading);
        SetActive(true);
        RPCController.Instance?.GetPlan(ShowPlans);
    }

    public void ShowPlans(GoldInAppPurchaseData[] plans)
    {
        WalletLinks.HideLoader();
        foreach (var row in PlanRows) row.Node.SetActive(false);
        var shown = plans.Where(p => p is not null).ToList();
        while (PlanRows.Count < shown.Count) PlanRows.Add(AddRow(Rows));
        for (var k = 0; k < shown.Count; k++)
        {
            var plan = shown[k];
            var row = PlanRows[k];
            row.Node.SetActive(true);
            row.PriceText.Content = PriceText(plan.PlanPrice);
            row.CoinsText.Content = plan.Coins.ToString("N0", CultureInfo.InvariantCulture);
            row.StoreKey = plan.StoreKey;
            row.PlanId = plan.PlanId;
            var planId = plan.PlanId;
            row.Button.OnClick.RemoveAllListeners();
            row.Button.OnClick.AddListener(() => OnClickBuy(row, planId));
        }
        Store.Initialize(shown.Select(p => p.PlanId.ToString(CultureInfo.InvariantCulture)).ToList());
    }

    /// <summary>"Buy", a new line, the price to the nearest whole dollar (halves to the even one), " USD".</summary>
    public static string PriceText(decimal price) =>
        "Buy\n" + Math.Round(price, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + " USD";

    private void OnClickBuy(PucahaseGoldPlan row, int planId)
    {
        WalletLinks.Click();
        StoreKey = row.StoreKey;
        WalletLinks.ShowLoader(TextBuying);
        Store.Buy(planId.ToString(CultureInfo.InvariantCulture), (product, receipt) =>
        {
            if (int.TryParse(product, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) SendPurcahseData(id, receipt);
        }, message =>
        {
            WalletLinks.HideLoader();
            WalletLinks.Toast(message);
        });
    }

    /// <summary>Reports a completed purchase; the answer's balance is stored and shown, and the shop closes.</summary>
    public void SendPurcahseData(int planId, string receipt)
    {
        WalletLinks.ShowLoader(TextBuying);
        RPCController.Instance?.PlanPurchasedetail(new Dictionary<string, string?>
        {
            ["userId"] = Preferences.GetUserId(), ["planId"] = planId.ToString(CultureInfo.InvariantCulture), ["receipt"] = receipt,
        }, data =>
        {
            WalletLinks.HideLoader();
            if (long.TryParse(data.Gold, NumberStyles.None, CultureInfo.InvariantCulture, out var gold))
            {
                Preferences.UpdateUserGold(gold);
                Purchased?.Invoke(gold);
            }
            Dialog.SetActive(false);
            WalletLinks.RefreshPlayerData();
        });
    }

    private void OnRefused(string call, string message)
    {
        if (call is not ("getplanlist" or "planpurchasedetail")) return;
        WalletLinks.HideLoader();
        // A refused purchase report has shown its own message.
        if (call != "getplanlist") return;
        WalletLinks.Toast(message.Length > 0 ? message : SandboxStore.TextFailed);
        Dialog.SetActive(false);
    }
}
