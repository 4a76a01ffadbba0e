/*
 * Walks the lobby's profile panel through its popups in one window and names a picture for each
 * state. Every `Shot` gets a name and a callback that brings the panel into the wanted state,
 * mostly by filling lists and fields directly instead of going through the remote calls. All
 * pictures share the one panel, lobby and preference store, so each popup is hidden by hand before
 * the next is shown, and the order of the steps matters.
 */
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Window;
using Zorvik.App.Profile;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.App.Tests.Lobby;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Profile;

/// <summary>
/// Pictures of the profile panel and its popups, filled as the backend's answers fill them. Runs only when
/// ZORVIK_SCREENSHOTS names a folder and a display exists (xvfb-run); otherwise it is skipped.
/// </summary>
[Collection(MatchSettingsCollection.Name)]
public sealed class PopupProfileScreenshotTests
{
    [ScreenshotFact]
    public void Profile_panel_and_its_popups()
    {
        using var w = new LobbyWindow(PopupProfileTests.Profile());
        void Shot(string name, Action? before = null) => w.Shot(name, before);
        // Read only after the window is built, since the panel instance comes from the lobby that
        // the window sets up.
        var panel = PopupProfile.Instance!;
        Shot("profile_panel", panel.OpenProfilePopup);
        Shot("profile_edit", () =>
        {
            panel.ProfilePopup.SetActive(false);
            panel.EditPopup.SetActive(true);
            panel.NameField.SetTextWithoutNotify("Meera");
            panel.ShowAvatars(Enumerable.Range(1, 8).Select(i => new ProfilePicData { imageUrl = "avatar_" + i, Path = "" }).ToArray());
            // The rows follow the order of the array, so index 4 ticks "avatar_5".
            panel.SelectAvatar(panel.AvatarRowList[4]);
        });
        panel.EditPopup.SetActive(false);
        Shot("profile_country", () =>
        {
            panel.CountryPopup.SetActive(true);
            panel.ShowCountries([
                new() { CountryId = "1", CountryName = "India", CountryFlag = "in.png" }, new() { CountryId = "2", CountryName = "Bangladesh", CountryFlag = "bd.png" },
                new() { CountryId = "9", CountryName = "Germany", CountryFlag = "de.png" }, new() { CountryId = "7", CountryName = "United Kingdom", CountryFlag = "gb.png" },
                new() { CountryId = "8", CountryName = "United States", CountryFlag = "us.png" }, new() { CountryId = "10", CountryName = "Nigeria", CountryFlag = "ng.png" },
            ]);
            panel.SelectCountry(panel.CountryRowList[2]);
        });
        panel.CountryPopup.SetActive(false);
        // The shop is looked up by its node name under the lobby canvas, so renaming that node
        // breaks this test here.
        var shop = LobbyController.Instance!.Canvas!.Find("ShopDialog")!.GetComponent<Zorvik.App.Wallet.ShopDialogController>()!;
        Shot("profile_coin_plans", () =>
        {
            shop.SetActive(true);
            shop.ShowPlans([
                new() { PlanId = 1, PlanPrice = 0.99m, Coins = 1000, StoreKey = "chips_1000" }, new() { PlanId = 2, PlanPrice = 2.5m, Coins = 3000, StoreKey = "chips_3000" },
                new() { PlanId = 3, PlanPrice = 4.99m, Coins = 7500, StoreKey = "chips_7500" }, new() { PlanId = 4, PlanPrice = 9.99m, Coins = 20000, StoreKey = "chips_20000" },
            ]);
        });
        shop.Dialog.SetActive(false);
        Shot("profile_slow", () =>
        {
            // Nothing listens on the free port, so the connection check cannot succeed and the
            // slow-connection message comes up.
            Preferences.Store.SetString(Constants.KEY_INTERNET_CHECK_PAGE, "http://127.0.0.1:" + Zorvik.App.Tests.Platform.Web.LoopbackHttpServer.FreePort() + "/");
            panel.OpenWithdrawPanel();
            // Runs at most 200 frames and stops once the message is active; a popup that does not
            // exist yet counts as not shown.
            for (var i = 0; i < 200 && LobbyController.Instance!.ResponsePopup?.Node.ActiveSelf != true; i++) w.Engine.RunFrame();
        });
        LobbyController.Instance!.ResponsePopup!.Node.SetActive(false);
        using var page = new Zorvik.App.Tests.Platform.Web.LoopbackHttpServer((c, _) => Zorvik.App.Tests.Platform.Web.LoopbackHttpServer.Reply(c, 200, "ok"));
        // Must replace the dead address before the next press, or the withdrawal would end in the
        // slow-connection message again.
        Preferences.Store.SetString(Constants.KEY_INTERNET_CHECK_PAGE, page.Url("ping"));
        Shot("profile_withdraw", () =>
        {
            panel.OpenWithdrawPanel();
            // Waits for the check page to be fetched, then runs five more frames so its answer can
            // reach the panel before the balance is delivered.
            for (var i = 0; i < 200 && page.Requests.Count == 0; i++) w.Engine.RunFrame();
            for (var i = 0; i < 5; i++) w.Engine.RunFrame();
            // The winnings of 400 and the bonus of 850 add up to the 1250 gold of the profile.
            RPCController.Instance!.WebRpcResponse(System.Text.Json.JsonSerializer.Serialize(new
            {
                Status = true, Message = "", Method = "userwalletbalance", ActionCode = 0, Data = new { WinningBal = 400, BonusBal = 850, DepositBal = 0, Gold = 1250 },
            }));
            panel.GoldAmount.SetTextWithoutNotify("500");
            panel.EmailField.SetTextWithoutNotify("meera@mail.example.com");
            panel.PaymentMethod.Value = 2;
        });
        panel.WithdrawPanel.SetActive(false);
        Shot("profile_invite", panel.OpenInvitePopup);
        panel.InvitePopup.SetActive(false);
        // All entries share the same current time, so the start time alone decides whether hours
        // or days are drawn.
        LeaguePlayersListData Entry(string name, string pic, string flag, string start) => new()
        {
            userId = "u-" + name.ToLowerInvariant(), userName = name, photo = pic, countryFlag = flag, countryName = "",
            currentDate = "2026-12-26 10:00:00", leagueDate = start, roomName = "L1", goldPrize = "5000", waitMinute = 5,
        };
        Shot("profile_league_countdown", () =>
        {
            // A finished countdown leaves the component disabled, so it is enabled by hand before
            // the list is shown.
            panel.enabled = true;
            panel.ShowLeague([
                Entry("Arjun", "avatar_1", "in.png", "2026-12-26 12:00:00"), Entry("Priya", "avatar_2", "bd.png", "2026-12-26 12:00:00"),
                Entry("Kabir", "avatar_4", "de.png", "2026-12-26 12:00:00"),
            ]);
        });
        // From 26 to 29 December at the same hour is exactly three days, which gives the day text
        // instead of the clock.
        Shot("profile_league_days", () => panel.ShowLeague([Entry("Sana", "avatar_5", "gb.png", "2026-12-29 10:00:00")]));
    }
}
