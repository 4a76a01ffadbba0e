using Zorvik.App.Shell.Lobby;

namespace Zorvik.App.Wallet;

/// <summary>Plugs the wallet subsystem into the lobby: the wallet, the chip shop, the offers (free chest, video bonus, referral) and the banners.</summary>
public static class WalletLobby
{
    private static bool _installed;

    /// <summary>Once per run. A control something else has attached to already (a test's stand-in) keeps it.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RegisterFeatures();
    }

    public static void RegisterFeatures()
    {
        Attach(LobbyFeature.BuyChips, (lobby, canvas) =>
        {
            var shop = ShopLayout.Build(canvas);
            shop.Purchased += gold => lobby.Node.GetComponent<LobbyHeader>()?.SetCoins(gold);
            return shop.GetGoldInAppPurchaseList;
        });
        Attach(LobbyFeature.Offers, (lobby, canvas) =>
        {
            var offers = OfferLayout.Build(canvas, lobby.ShowGoOnlinePopup);
            offers.WatchVideo.Player.Collected += gold => lobby.Node.GetComponent<LobbyHeader>()?.SetCoins(gold);
            return offers.InitDialog;
        });
        Attach(LobbyFeature.Banners, (lobby, canvas) =>
        {
            if (lobby.BannerSlider is not { } slider || slider.GetComponent<Platform.Ui.PagedView>() is not { } pages) return () => { };
            var close = Shell.Ui.UiKit.CloseButton(slider, Platform.Scene.AnchorPreset.TopRight, -16, 16, 80);
            var banners = slider.AddComponent<BannerDialogController>(b =>
            {
                b.Slider = slider; b.Pages = pages; b.Content = pages.Content ?? slider.CreateChild("Content"); b.BtnClose = close;
            });
            // The slider fills as the lobby opens, once the session is up (a call would otherwise start a
            // connection the lobby did not ask for); the lobby's banner button asks again.
            if (!Constants.Offline && Online.RoomSessionManager.Instance?.Client is { } client)
            {
                if (client.IsConnectedAndReady) banners.OnInit();
                else
                {
                    void Once()
                    {
                        client.ConnectedToMaster -= Once;
                        if (!banners.IsDestroyed) banners.OnInit();
                    }
                    client.ConnectedToMaster += Once;
                }
            }
            return banners.OnInit;
        });
        Attach(LobbyFeature.Wallet, (lobby, canvas) =>
        {
            var payouts = PayoutDetailLayouts.Build(canvas);
            var wallet = WalletLayout.Build(canvas, payouts, out var addChips);
            addChips.OnClick.AddListener(() =>
            {
                WalletLinks.Click();
                lobby.OpenFeature(LobbyFeature.BuyChips);
            });
            return wallet.InitDialog;
        });
    }

    private static void Attach(LobbyFeature feature, LobbyFeatures.Attach attach)
    {
        if (!LobbyFeatures.IsRegistered(feature)) LobbyFeatures.Register(feature, attach);
    }
}
