/*
 * Checks how RPCController sends named calls, waits for them, times them out and hands their
 * answers to callbacks. Some tests go through the real loopback server, some through a relay that
 * holds answers back, and many feed a hand-written answer straight into WebRpcResponse, which
 * needs no connection. Every test creates its own OnlineApp, which sets static state such as the
 * settings store and resets it on Dispose, so the class belongs to the collection that does not
 * run in parallel. Results are read from callbacks, toasts, loaders and the stored profile.
 */
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Services;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Online;

[Collection(OnlineCollection.Name)]
public sealed class RemoteCallTests(LoopbackServer server)
{
    [Fact]
    public void Two_calls_of_one_name_while_disconnected_send_one_request_whose_answer_reaches_the_second_caller()
    {
        using var app = new OnlineApp(server);
        app.Connect();
        RoomSessionTests.SignUp(app, LoopbackServer.NewUserName("q"));
        app.Session.Client.Disconnect();
        // Offline mode is on while the socket closes and is lifted once the client is
        // disconnected. The two calls below are then made without a connection and have to wait in
        // the request list.
        app.Session.SetOfflineMode(true);
        app.Until(() => app.Session.Client.State == ClientState.Disconnected, "disconnected");
        app.Session.SetOfflineMode(false);

        var sentBefore = app.Session.Client.WebRpcCallsSent;
        WalletInfoModel? first = null, second = null;
        app.Rpc.GetWalletInfo(w => first = w);
        // The second call of the same name adds no entry to the list but takes over the callback,
        // which is why the first caller's result stays null.
        app.Rpc.GetWalletInfo(w => second = w);
        Assert.Single(app.Rpc.RpcRequestsList);

        // The test does not reconnect by itself: stepping frames has to bring the connection back,
        // send the waiting request and deliver its answer.
        app.Until(() => second is not null, "the wallet answer");
        Assert.Null(first);
        Assert.Equal(sentBefore + 1, app.Session.Client.WebRpcCallsSent);
        Assert.Empty(app.Rpc.RpcRequestsList);
    }

    [Fact]
    public void A_call_made_while_connected_is_sent_before_the_call_returns()
    {
        using var app = new OnlineApp(server);
        app.Connect();
        var sent = app.Session.Client.WebRpcCallsSent;
        app.Rpc.ForgotRequest("9876543210", _ => { });
        // No frame is stepped between the call and this check, so the request must have gone out
        // inside the call itself.
        Assert.Equal(sent + 1, app.Session.Client.WebRpcCallsSent);
        Assert.Empty(app.Rpc.RpcRequestsList);
        Assert.True(app.Rpc.IsWaitingFor("forgotpassword"));
    }

    /// <summary>An app connected through the relay with an 8 s time-out; the relay then holds every answer back.</summary>
    private OnlineApp ConnectedThenHeld(TcpRelay relay)
    {
        // Only the room service address leads through the relay; the web address still points
        // straight at the server.
        var app = new OnlineApp(server, roomsAddress: new UriBuilder("ws", "127.0.0.1", relay.Port, Constants.RoomServicePath).Uri);
        app.Store.SetInt(Constants.KEY_REMOTE_CALL_TIMEOUT, 8);
        app.Connect();
        // Holding starts after Connect, because connecting itself needs answers to come through
        // the relay.
        relay.Hold();
        return app;
    }

    [Fact]
    public void A_call_whose_answer_never_comes_ends_its_loader_after_the_time_out()
    {
        // Declared before the app, so it is disposed after it and outlives the app's connection.
        using var relay = new TcpRelay(server.Server.BaseAddress.Port);
        using var app = ConnectedThenHeld(relay);
        var answered = false;
        app.Dialogs.ShowDataLoader();
        app.Rpc.ForgotRequest("9876543210", _ => answered = true);

        // The limit is 8 s: after 7 s the loader must still be up, and the further 1.2 s makes 8.2
        // s, just past it.
        app.Seconds(7);
        Assert.True(app.Dialogs.IsDataLoaderShown);
        var timedOut = new List<string>();
        RPCController.OnCallTimedOut += timedOut.Add;
        try
        {
            app.Seconds(1.2);
            Assert.False(app.Dialogs.IsDataLoaderShown);
            Assert.Equal(Constants.TEXT_NO_ANSWER, app.Toast);
            Assert.Equal(["forgotpassword"], timedOut);
            // A time-out is reported by the toast and the static event; the caller's own callback
            // does not run.
            Assert.False(answered);
        }
        finally { RPCController.OnCallTimedOut -= timedOut.Add; relay.Release(); }
    }

    [Fact]
    public void An_answer_under_another_name_ends_the_wait_of_the_request_it_answers()
    {
        using var relay = new TcpRelay(server.Server.BaseAddress.Port);
        using var app = ConnectedThenHeld(relay);
        var timedOut = new List<string>();
        RPCController.OnCallTimedOut += timedOut.Add;
        try
        {
            app.Rpc.LoginUser(Accounts.SignUpRequest(LoopbackServer.NewUserName("otp")), _ => { });
            Assert.True(app.Rpc.IsWaitingFor("createuserprofile"));
            // The sign-up that needs a one-time password is answered as "signupotp".
            app.Session.OnWebRpcResponse(new Zorvik.Models.Protocol.WebRpcResponseBody("createuserprofile", 0, null, new Dictionary<string, string>
            {
                ["0"] = Answer("signupotp", true, "One Time Password has been sent", "{\"OTP\":\"\",\"UserId\":\"p1\",\"MobileNo\":\"9876500000\"}"),
            }));
            Assert.False(app.Rpc.IsWaitingFor("createuserprofile"));

            app.Dialogs.ShowLoader("Connecting");
            // 9 s is past the 8 s limit. Were the wait still running, it would close this new
            // loader, show the no-answer toast and add a name to the list.
            app.Seconds(9);
            Assert.True(app.Dialogs.IsLoaderShown);
            Assert.NotEqual(Constants.TEXT_NO_ANSWER, app.Toast);
            Assert.Empty(timedOut);
        }
        finally { RPCController.OnCallTimedOut -= timedOut.Add; relay.Release(); }
    }

    /// <summary>
    /// Each answer is valid JSON with a true status, but its data has the wrong shape: an array, a
    /// plain string, or a word where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("getuserdata", "[1,2]")]
    [InlineData("userwalletbalance", "\"text\"")]
    [InlineData("createuserprofile", "{\"currentGold\":\"many\"}")]
    public void A_successful_answer_whose_data_does_not_decode_ends_the_loader_with_a_message(string method, string data)
    {
        using var app = new OnlineApp(server);
        app.Dialogs.ShowLoader("Validating");
        app.Rpc.WebRpcResponse(Answer(method, true, "", data));
        Assert.False(app.Dialogs.IsLoaderShown);
        Assert.Equal(Constants.TEXT_UNREADABLE_ANSWER, app.Toast);
    }

    /// <summary>
    /// A fraction, an exponent form and an empty text are refused. One bad field is enough: in the
    /// second case the gold is a valid 7 and only the earning is wrong.
    /// </summary>
    [Theory]
    [InlineData("12.5", "0")]
    [InlineData("7", "1e3")]
    [InlineData("", "0")]
    public void A_player_data_answer_whose_balance_is_not_a_whole_number_runs_no_callback(string gold, string earning)
    {
        using var app = new OnlineApp(server);
        // The stored balance of 40 shows whether a refused answer changed anything.
        Preferences.SetUserProfile(new UserProfile { userId = "u1", currentGold = 40 });
        var called = 0;
        app.Rpc.UpdateUserDataOnLobbyLoad(new(), _ => called++);
        app.Rpc.WebRpcResponse(Answer("getuserdata", true, "", $"{{\"CurrentGold\":\"{gold}\",\"TotalEarning\":\"{earning}\"}}"));
        Assert.Equal(0, called);
        Assert.Equal(40, Preferences.GetProfile()!.currentGold);

        // The callback outlives the bad answer: the next readable one runs it once and moves the
        // stored balance from 40 to 90.
        app.Rpc.WebRpcResponse(Answer("getuserdata", true, "", "{\"CurrentGold\":\"90\",\"TotalEarning\":\"3\"}"));
        Assert.Equal(1, called);
        Assert.Equal(90, Preferences.GetProfile()!.currentGold);
    }

    [Fact]
    public void No_password_reaches_the_log_even_inside_logged_request_json()
    {
        using var app = new OnlineApp(server);
        app.Connect();
        var name = LoopbackServer.NewUserName("pw");
        // Capture starts before the sign-up, so the log lines of the request that carries the
        // password are included.
        using var capture = Log.Capture();
        RoomSessionTests.SignUp(app, name);
        var text = string.Join("\n", capture.Lines.Select(l => l.ToString()));
        // This proves the sign-up was logged at all; without it, an empty log would pass the
        // password check below.
        Assert.Contains("createuserprofile", text);
        Assert.DoesNotContain(Accounts.Password, text);
    }

    /// <summary>
    /// The message and the data go in unescaped. The data must therefore be complete JSON, such as
    /// "\"\"" for an empty string or "null", and a message must not contain quotes.
    /// </summary>
    private static string Answer(string method, bool status, string message, string dataJson) =>
        $"{{\"Status\":{(status ? "true" : "false")},\"Message\":\"{message}\",\"Method\":\"{method}\",\"ActionCode\":0,\"Data\":{dataJson}}}";

    [Fact]
    public void Answers_are_dispatched_by_the_name_they_carry_and_answers_without_data_are_dropped()
    {
        using var app = new OnlineApp(server);
        var rpc = app.Rpc;
        WalletInfoModel? wallet = null;
        rpc.OnGetWalletInfo = w => wallet = w;
        // The name is matched without regard to case: this mixed spelling reaches the wallet
        // callback just as userwalletbalance does.
        rpc.WebRpcResponse(Answer("UserWalletBalance", true, "", "{\"WinningBal\":5,\"BonusBal\":0,\"DepositBal\":0,\"Gold\":7}"));
        Assert.Equal(7, wallet!.Gold);

        // Cleared so that a callback from any of the next three answers would show. Null data, an
        // unknown name and text that is not JSON must all pass without a callback or a toast.
        wallet = null;
        rpc.WebRpcResponse(Answer("userwalletbalance", true, "shown?", "null"));
        rpc.WebRpcResponse(Answer("no-such-call", true, "", "{}"));
        rpc.WebRpcResponse("not json");
        Assert.Null(wallet);
        Assert.Null(app.Toast);

        var leagues = 0;
        rpc.OnGetLeagueDataList = _ => leagues++;
        rpc.WebRpcResponse(Answer("getleaguedata", true, "", "[]"));
        // Two different names lead to the same callback, so the count reaches 2. An empty list
        // counts as data and is delivered.
        rpc.WebRpcResponse(Answer("gettelegramdata", true, "", "[]"));
        Assert.Equal(2, leagues);
    }

    [Fact]
    public void Refusals_show_toasts_only_where_their_call_says_so()
    {
        using var app = new OnlineApp(server);
        var rpc = app.Rpc;
        app.Dialogs.ShowLoader("Connecting");
        rpc.WebRpcResponse(Answer("otpvarification", false, "Wrong OTP. 2 tries left.", "\"\""));
        Assert.False(app.Dialogs.IsLoaderShown);
        Assert.Equal("Wrong OTP. 2 tries left.", app.Toast);

        // A refused withdrawal says why and unlocks the panel; it is no accepted withdrawal.
        var events = 0;
        var refused = new List<string>();
        // Local functions give the static events a handler that can be removed again in the
        // finally block, so later tests are not counted here.
        void Count(WithdrawalResponseData _) => events++;
        void Refused(string m) => refused.Add(m);
        RPCController.OnWithdrawalResponse += Count;
        RPCController.OnWithdrawalRefused += Refused;
        try
        {
            // A different toast is put up first, so the text read next must come from the refusal.
            app.Dialogs.ShowToast("before");
            rpc.WebRpcResponse(Answer("withdrawalrequest", false, "Not enough winnings", "\"\""));
            Assert.Equal("Not enough winnings", app.Toast);
            Assert.Equal(0, events);
            Assert.Equal(["Not enough winnings"], refused);
        }
        finally
        {
            RPCController.OnWithdrawalResponse -= Count;
            RPCController.OnWithdrawalRefused -= Refused;
        }

        UpdateGoldData? gift = null;
        rpc.OnSendEmoji = g => gift = g;
        rpc.WebRpcResponse(Answer("sendemoji", false, "Insufficient chips", "\"\""));
        // Unlike a refused withdrawal, a refused gift still reaches its callback, with a false
        // status and 0 gold.
        Assert.False(gift!.Status);
        Assert.Equal(0, gift.Gold);
    }

    /// <summary>
    /// The message must match exactly, capital letter included: "logout" leaves the player signed
    /// in.
    /// </summary>
    [Theory]
    [InlineData("Logout", true)]
    [InlineData("logout", false)]
    [InlineData("Something else", false)]
    public void Only_a_getuserdata_refusal_saying_Logout_logs_the_player_out(string message, bool loggedOut)
    {
        using var app = new OnlineApp(server);
        // Login details are stored first, so finding null afterwards means that the refusal
        // cleared them.
        Preferences.SetLoginInfo(new LoginInfo { UserName = "meera", Password = "pw1234", loginType = LoginType.Login });
        app.Rpc.WebRpcResponse(Answer("getuserdata", false, message, "\"\""));
        app.H.Step(3);
        Assert.Equal(loggedOut, Preferences.GetLoginInfo() is null);
        Assert.Equal(loggedOut, app.ActiveScreen == Constants.Scene_Login);
        Assert.Equal(loggedOut, app.InfoDialogTexts.Contains(Constants.TEXT_LOGGED_IN_ELSEWHERE));
    }

    [Fact]
    public void A_changed_password_is_stored_as_typed_not_as_the_server_sends_it()
    {
        using var app = new OnlineApp(server);
        Preferences.SetLoginInfo(new LoginInfo { UserName = "meera", Password = "old-pass", loginType = LoginType.Login });
        bool? ok = null;
        app.Rpc.ChangePassword(new Dictionary<string, string?> { ["CurrentPassword"] = "old-pass", ["NewPassword"] = "new-pass", ["UserId"] = "1" }, s => ok = s);
        // The answer carries a third password that differs from the old and the typed one, so the
        // final check shows which source was stored: the request's NewPassword.
        app.Rpc.WebRpcResponse(Answer("changepassword", true, "Password changed successfully",
            "{\"CurrentPassword\":\"\",\"NewPassword\":\"from-server\",\"UserId\":\"1\"}"));
        Assert.True(ok);
        Assert.Equal("new-pass", Preferences.GetLoginInfo()!.Password);
    }
}
