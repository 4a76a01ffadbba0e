/*
 * Exercises the message popup, the contact dialog, the web view, two REST requests and the
 * connection check on a headless engine. Each test builds its own ShellHarness, loads a screen or
 * adds a component, steps frames and then taps or waits for callbacks. Settings, the base address
 * and the connection probe are process-wide statics, so the class joins a collection whose tests
 * do not run in parallel, and Dispose puts the statics back. Opened web addresses land in the
 * harness's Browsed list instead of a real browser.
 */
using Zorvik.App.Platform;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Platform.Web;
using Zorvik.Models.Profile;

namespace Zorvik.App.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class SharedPopupTests : IDisposable
{
    private readonly ShellHarness _h = new();

    /// <summary>
    /// The harness does not restore the probe, so that is done here; the connection test leaves one
    /// that throws, which would otherwise leak into later tests.
    /// </summary>
    public void Dispose()
    {
        _h.Dispose();
        InternetChecker.Probe = () => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
    }

    private ResponsePopupHandeller PopupOn(string screen)
    {
        _h.Load(screen);
        return ResponsePopupHandeller.Create(_h.Engine.Engine.Find(screen + "Canvas")!);
    }

    /// <summary>
    /// OK changes the screen only for a plain message in the match: with notification true the same
    /// popup closes and "Game" stays active.
    /// </summary>
    [Theory]
    [InlineData("Lobby", false, "Lobby", false)]
    [InlineData("Game", true, "Game", false)]
    [InlineData("Game", false, "Lobby", true)]
    public void Message_popup_ok_closes_it_except_a_match_message_which_returns_to_the_lobby(
        string screen, bool notification, string after, bool left)
    {
        var popup = PopupOn(screen);
        popup.Show("Room is full", IsEnableFooter: true, IsNotification: notification);
        _h.Step();
        Assert.True(popup.Footer.ActiveSelf);
        Assert.Contains(_h.Engine.Frame.Ui, i => i.Text == "Room is full");

        _h.Tap(popup.OkButton);
        _h.Step(2);
        Assert.Equal(after, _h.Screen);
        Assert.Equal(1, _h.Clicks);
        // After a return to the lobby the popup's own screen is gone, so its shown state is
        // checked only when the screen stayed.
        if (!left) Assert.False(popup.IsShown);
    }

    [Fact]
    public void Contact_dialog_shows_the_stored_phone_and_mail_and_closes()
    {
        // No screen is loaded in this test, so a bare canvas serves as parent when there is no
        // lobby canvas.
        var dialog = ContactInfoDialogController.Create(_h.Engine.Engine.Find("LobbyCanvas") ?? _h.Engine.Canvas("C"));
        dialog.InitDialog();
        Assert.Equal((ContactInfoDialogController.NotAvailable, ContactInfoDialogController.NotAvailable), (dialog.PhoneText.Content, dialog.EmailText.Content));

        // Storing new details does not touch the open dialog; the second InitDialog call reads
        // them and replaces both placeholders.
        Preferences.SetContactInfo(new ContactInfoModel { phoneNo = "+91 80 1234", email = "help@zorvik.example" });
        dialog.InitDialog();
        _h.Step();
        Assert.Equal(("+91 80 1234", "help@zorvik.example"), (dialog.PhoneText.Content, dialog.EmailText.Content));
        _h.Tap(dialog.CloseButton);
        Assert.False(dialog.Node.ActiveSelf);
        Assert.Equal(1, _h.Clicks);
    }

    [Fact]
    public void Web_view_opens_web_pages_in_the_browser_and_closing_it_asks_for_fresh_data()
    {
        var browser = BrowserController.Instance!;
        var closed = 0;
        void OnClosed() => closed++;
        // The event is static and would keep this handler after the test, hence the removal in the
        // finally block.
        BrowserController.Closed += OnClosed;
        try
        {
            browser.LoadPage("https://pay.zorvik.example/deposit?u=1", "Add chips");
            _h.Step();
            Assert.Equal(["https://pay.zorvik.example/deposit?u=1"], _h.Browsed);
            Assert.Contains(_h.Engine.Frame.Ui, i => i.Text == "Add chips");

            _h.Tap(browser.CloseButton);
            Assert.False(browser.Node.ActiveSelf);
            Assert.Equal(1, closed);

            // Neither a script address nor a local path reaches the launcher, so the list still
            // holds just the first page.
            browser.LoadPage("javascript:alert(1)", "Bad");
            browser.LoadPage("/etc/passwd", "Bad");
            Assert.Single(_h.Browsed);
        }
        finally { BrowserController.Closed -= OnClosed; }
    }

    [Fact]
    public void Before_login_the_ledger_address_ends_in_an_empty_user_id_and_each_request_gets_its_own_answer()
    {
        // The server echoes the query it received, which lets each answer show the user id its own
        // request was sent with.
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c, 200, "{\"n\":\"" + c.Request.Url!.Query + "\"}"));
        Constants.BASE_URL = server.Url("");
        var rest = _h.Engine.Canvas("Rest").AddComponent<RestClient>();
        _h.Step();
        var answers = new List<string>();
        rest.GetLedgerData(answers.Add, e => answers.Add("failed " + e));
        // The profile is stored between the two calls: the first address was already built with an
        // empty id, while the second carries "u 7&x" escaped as "u%207%26x".
        Preferences.SetUserProfile(new UserProfile { userId = "u 7&x" });
        rest.GetGameNoticeDataList(answers.Add, e => answers.Add("failed " + e));
        _h.StepUntil(() => answers.Count == 2);

        Assert.Contains("{\"n\":\"?UserId=\"}", answers);
        Assert.Contains("{\"n\":\"?UserId=u%207%26x\"}", answers);
        // The requests may arrive in either order, so the paths are sorted before comparing and
        // the answers above are checked with Contains.
        Assert.Equal(["/api/getgamenoticelist?UserId=u%207%26x", "/api/userledger?UserId="], server.Requests.Select(r => r.PathAndQuery).Order());
    }

    [Fact]
    public void Connection_check_reports_good_when_the_page_loads_and_slow_when_it_does_not()
    {
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c, 200, "<html>ok</html>"));
        var checker = _h.Engine.Canvas("Net").AddComponent<InternetChecker>();
        _h.Step();
        var said = new List<string>();
        _h.Store.SetString("InternetCheckPage", server.Url("ping"));
        checker.CheckConnectionSpeed(s => said.Add("good " + s), s => said.Add("slow"));
        _h.StepUntil(() => said.Count == 1);
        Assert.Equal("good Connection Speed Good!", said[0]);

        // Nothing is expected to listen on this free port, so the page load fails and the second
        // callback answers.
        _h.Store.SetString("InternetCheckPage", "http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/");
        checker.CheckConnectionSpeed(s => said.Add("good"), s => said.Add("slow"));
        _h.StepUntil(() => said.Count == 2);
        Assert.Equal("slow", said[1]);

        // A probe that throws must count as no connection rather than let the exception reach the
        // caller.
        InternetChecker.Probe = () => throw new System.Net.NetworkInformation.NetworkInformationException();
        Assert.False(InternetChecker.CheckInternet());
    }
}
