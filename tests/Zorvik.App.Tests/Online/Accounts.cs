using System.Text.Json;
using Zorvik.App.Online;
using Zorvik.Models.Json;
using Zorvik.Models.Protocol;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Online;

/// <summary>Accounts made the way the login screen makes them, for tests that need a signed-in player.</summary>
public static class Accounts
{
    public const string Password = "secret-pass-1";

    public static Dictionary<string, string?> SignUpRequest(string name, string password = Password) => new()
    {
        ["registerType"] = "Signup", ["userName"] = name, ["Nickname"] = name, ["password"] = password, ["emailid"] = name + "@example.com",
        ["MobileNo"] = "98765" + name[^5..], ["FacebookId"] = null, ["GoogleId"] = null, ["photo"] = null, ["ReferralCode"] = "",
        ["country_code"] = "+91", ["country"] = "India", ["deviceId"] = "device-" + name, ["deviceType"] = "Linux",
        ["latitude"] = "", ["longitude"] = "", ["devicetoken"] = "",
    };

    public static Dictionary<string, string?> LoginRequest(string name, string password = Password, string? device = null) => new()
    {
        ["registerType"] = "Login", ["userName"] = name, ["Nickname"] = "", ["password"] = password, ["emailid"] = "",
        ["FacebookId"] = "", ["GoogleId"] = "", ["photo"] = "", ["deviceId"] = device ?? "device-" + name, ["deviceType"] = "Linux",
        ["latitude"] = "", ["longitude"] = "", ["devicetoken"] = "",
    };

    public static string Request(string method, object? data) => WireJson.Serialize(new RpcRequestModel
    {
        Method = method, Data = data is null ? null : JsonSerializer.SerializeToElement(data, data.GetType(), WireJson.Options),
    });

    /// <summary>Connects a bare client and signs it in (signing up first when asked); returns the user id.</summary>
    public static string SignIn(RoomServiceClient client, Uri address, Dictionary<string, string?> request)
    {
        if (!client.IsConnected)
        {
            client.Connect(address, Constants.RoomServiceAppVersion);
            Pump(client, () => client.IsConnectedAndReady, "connect");
        }
        string? answer = null;
        client.WebRpcResponse += r => answer ??= r.Parameters.GetValueOrDefault("0");
        client.OpWebRpc("createuserprofile", Request("createuserprofile", request));
        Pump(client, () => answer is not null && client.UserId is not null, "sign-in");
        return client.UserId!;
    }

    /// <summary>Services a bare client until the condition holds, waiting on its socket between rounds.</summary>
    public static void Pump(RoomServiceClient client, Func<bool> condition, string what, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            client.Service();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("waited in vain for: " + what);
            client.WaitForIncoming(TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>A room without the match server, so only the players' own events travel.</summary>
    public static RoomOptionsBody Room(int players = 4) => new(players, 1, 120000, [], null, null, null, null);
}
