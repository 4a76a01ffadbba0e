/*
 * Buys one chip plan by taps and checks that the credit reaches the toast, the stored profile and
 * the server's chip count. A recording store is put between the shop dialog and its sandbox store,
 * so the receipt of the real purchase can be sent again, first unchanged and then altered, before
 * one signed for another user is tried. The welcome bonus is set to zero, so a final count of 3000
 * means that one purchase was credited and the three later sends added nothing.
 */
using Zorvik.App.Platform.Purchases;
using Zorvik.App.Wallet;

namespace Zorvik.EndToEnd.Tests;

/// <summary>The chip shop against the real backend and its sandbox store.</summary>
[Collection("EndToEnd")]
public sealed class ShopTests
{
    /// <summary>The real sandbox store, keeping the receipts it hands out.</summary>
    private sealed class KeptReceipts(IPurchaseService inner) : IPurchaseService
    {
        public List<string> Receipts { get; } = new();

        public void Initialize(IReadOnlyList<string> productIds) => inner.Initialize(productIds);

        /// <summary>
        /// The receipt is recorded before the shop's own callback runs, so it is in the list by the
        /// time the purchase shows any effect. Failures pass straight through.
        /// </summary>
        public void Buy(string productId, Action<string, string> onPurchased, Action<string> onFailed) =>
            inner.Buy(productId, (p, r) => { Receipts.Add(r); onPurchased(p, r); }, onFailed);
    }

    [Theory, Databases]
    public async Task A_plan_bought_in_the_sandbox_store_credits_its_chips_once(string db)
    {
        await using var server = await LoopbackServer.StartAsync(seed: 5, database: db, welcomeBonus: 0);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("shop" + db[..2]);

        c.Tap(lobby.BtnBuyChips!.Node);
        var shop = lobby.Canvas!.Find("ShopDialog")!.GetComponent<ShopDialogController>()!;
        var kept = new KeptReceipts(shop.Store);
        // The recorder has to be in place before a plan is tapped, or the receipt would not be
        // kept.
        shop.Store = kept;
        c.AwaitDelivery(() => shop.PlanRows.Count(r => r.Node.ActiveSelf) == 3 && !c.Dialogs.IsLoaderShown, "the plans");
        Assert.Equal(["Buy\n1 USD", "Buy\n5 USD", "Buy\n10 USD"], shop.PlanRows.Select(r => r.PriceText.Content));
        Assert.Equal(["500", "3,000", "7,000"], shop.PlanRows.Select(r => r.CoinsText.Content));

        c.Tap(shop.PlanRows[1].Button.Node);
        Assert.Equal("zorvik.chips.3000", shop.StoreKey);
        c.AwaitDelivery(() => !shop.IsShown && !c.Dialogs.IsLoaderShown, "the credited purchase");
        Assert.Equal(3000, await server.ChipsAsync(c.UserId));
        Assert.Equal(3000, Zorvik.App.Services.Preferences.GetProfile()!.currentGold);
        Assert.Contains("toast: Chips added to your wallet", c.Shown);

        // The same receipt again (a replay) and an altered one credit nothing.
        var receipt = Assert.Single(kept.Receipts);
        shop.SendPurcahseData(2, receipt);
        c.AwaitDelivery(() => c.Shown.Contains("toast: This purchase was already credited"), "the replay's answer");
        // The length stays the same and the next-to-last character is sure to change: an ending of
        // "Ag" becomes "BB", any other such as "xA" becomes "AA".
        var altered = receipt[..^2] + (receipt[^2] == 'A' ? "BB" : "AA");
        shop.SendPurcahseData(2, altered);
        c.AwaitDelivery(() => c.Shown.Contains("toast: The purchase receipt is not valid."), "the altered receipt's answer");
        c.AwaitDelivery(() => !c.Dialogs.IsLoaderShown, "the loader gone");
        // Another player's receipt is refused as well.
        var theirs = server.Core.Sandbox.Sign(2, 499, "someone-else", server.Time.GetUtcNow());
        // This refusal has the same text as the last one, which Shown already holds, so the wait
        // follows the loader going up and down instead.
        shop.SendPurcahseData(2, theirs);
        Assert.True(c.Dialogs.IsLoaderShown);
        c.AwaitDelivery(() => !c.Dialogs.IsLoaderShown, "the other player's receipt refused");
        Assert.Equal("The purchase receipt is not valid.", c.Dialogs.CurrentToastMessage);
        Assert.Equal(3000, await server.ChipsAsync(c.UserId));
        await server.AssertLedgerConservedAsync();
        Assert.Empty(c.Errors);
    }
}
