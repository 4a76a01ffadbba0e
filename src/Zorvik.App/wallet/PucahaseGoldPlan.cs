using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Wallet;

/// <summary>The buy button of one plan row: it holds the plan's store key and plan id.</summary>
public sealed class PucahaseGoldPlan : Component
{
    public string StoreKey = "";
    public int PlanId;
    public Button Button = null!;
    public Text PriceText = null!;
    public Text CoinsText = null!;
}
