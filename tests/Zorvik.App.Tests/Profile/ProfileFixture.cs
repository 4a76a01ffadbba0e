using System.Net;
using System.Text;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Web;
using Zorvik.App.Profile;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Lobby;
using Zorvik.Models.Json;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Profile;

/// <summary>
/// The lobby without a server, its profile screen opened, the remote calls it makes kept in the controller's
/// queue and answered by hand; picture uploads go to a recording HTTP handler.
/// </summary>
public sealed class ProfileFixture : IDisposable
{
    public static UserProfile Own() => new()
    {
        userId = "u1", userName = "meera", Nickname = "Meera", level = "7", totalEarning = 24500, currentGold = 3200, playerId = "48213",
        league = "Gold", gamesWon = "128", WinRate = "61%", player2Win = "90", player3Win = "12", player4Win = "26", PrivateTableWin = "5",
        countryName = "India", photo = "avatar_3", ReferralCode = "ZV123456", MobileNo = "9876543210", AcNumber = "123456789012",
        PaytmNumber = "9988776655", UPIId = "meera@upi", WinningBal = 1500, BonusBal = 200, DepositBal = 1500,
    };

    public ProfileFixture(UserProfile? profile = null, LoginType login = LoginType.Login, string password = "secret1")
    {
        Lobby = new LobbyFixture(profile ?? Own());
        Preferences.SetLoginInfo(new LoginInfo { UserName = "meera", loginType = login, Password = login == LoginType.Login ? password : "" });
        AppWeb.Runner = new WebRequestRunner(new WebRequestOptions { Handler = Uploads });
        _baseUrl = Constants.BASE_URL;
        Constants.BASE_URL = "http://127.0.0.1:9/";
        // Without a server the connecting loader would lie over the screen; the tests press what a player would.
        ApplicationDialogManager.Instance?.HideLoader();
    }

    public LobbyFixture Lobby { get; }
    public UploadHandler Uploads { get; } = new();
    public PlayerProfileSetup_GamePlay Screen => Lobby.Lobby.MyPlayerProfile!;
    public RPCController Rpc => RPCController.Instance!;

    /// <summary>The data of the queued call of that name, or null when none waits.</summary>
    public Dictionary<string, string>? Sent(string method)
    {
        var r = Rpc.RpcRequestsList.LastOrDefault(q => q.Method == method);
        return r?.Data is { } d ? d.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "") : null;
    }

    public void Answer(string method, bool status, object? data, string message = "")
    {
        Rpc.RpcRequestsList.RemoveAll(q => q.Method == method);
        Rpc.WebRpcResponse(WireJson.Serialize(new RpcResponseModel
        {
            Method = method, Status = status, Message = message,
            Data = data is null ? null : System.Text.Json.JsonSerializer.SerializeToElement(data, data.GetType(), WireJson.Options),
        }));
    }

    /// <summary>Waits for the upload's answer to be handed to the frame thread, then runs a frame.</summary>
    public void SettleWeb()
    {
        Assert.True(SpinWait.SpinUntil(() => AppWeb.Runner.InFlight == 0 && MainThreadQueue.Count > 0, 10_000), "no answer from the upload");
        Lobby.H.Step();
    }

    public static void Press(Zorvik.App.Platform.Ui.Button? b)
    {
        Assert.NotNull(b);
        Assert.True(b!.Interactable && b.Node.ActiveInHierarchy, $"{b.Node.Name} cannot be pressed");
        b.OnClick.Invoke();
    }

    private readonly string _baseUrl;

    public void Dispose()
    {
        Constants.BASE_URL = _baseUrl;
        AppWeb.Reset();
        Lobby.Dispose();
    }

    /// <summary>Records each posted form and answers it as the backend's upload endpoint would.</summary>
    public sealed class UploadHandler : HttpMessageHandler
    {
        public List<Dictionary<string, string>> Requests { get; } = new();
        public Func<Dictionary<string, string>, UploadMediaModel> Reply { get; set; } =
            f => new UploadMediaModel { Msg = "Profile picture updated", status = true, userId = "u1", picUrl = f["AvtarName"].Length > 0 ? f["AvtarName"] : "abc.jpg" };

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var body = await request.Content!.ReadAsStringAsync(cancel);
            var form = body.Split('&').Select(kv => kv.Split('=', 2)).ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p[1]));
            lock (Requests) Requests.Add(form);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(WireJson.Serialize(Reply(form)), Encoding.UTF8, "application/json") };
        }
    }
}
