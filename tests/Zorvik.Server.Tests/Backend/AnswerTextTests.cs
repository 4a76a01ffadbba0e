using System.Text.Json;
using Zorvik.Models.Json;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Rpc;

namespace Zorvik.Server.Tests.Backend;

/// <summary>The answer text is written directly; it must stay the text of the response model serialised whole.</summary>
public sealed class AnswerTextTests
{
    /// <summary>The answer text the way it was made before: the data first a <see cref="JsonElement"/>, then the model.</summary>
    internal static string AsModel(string method, RpcReply reply) => JsonSerializer.Serialize(new RpcResponseModel
    {
        Status = reply.Status,
        Message = reply.Message,
        Method = reply.Method ?? method,
        ActionCode = 0,
        Data = JsonSerializer.SerializeToElement(reply.Data ?? (object)"", reply.Data?.GetType() ?? typeof(string), WireJson.Options),
    }, WireJson.Options);

    public static TheoryData<string, RpcReply> Replies() => new()
    {
        { "getuserdata", RpcReply.Ok(new UpdatePlayerProfile { UserName = "Ásha \"A\" <b>&'\\ 😀", Nickname = "line\nbreak\ttab\u0001", CurrentGold = "1075", UnreadMsg = 2, WinningBal = long.MaxValue }) },
        { "userwalletbalance", RpcReply.Ok(new WalletInfoModel { WinningBal = 70, BonusBal = 1000, DepositBal = 5, Gold = 1075 }) },
        { "logout", RpcReply.Ok(null) },
        { "getuserdata", new RpcReply(false, "Logout", null) },
        { "createuserprofile", RpcReply.Ok(new Dictionary<string, object?> { ["a"] = null, ["b"] = new[] { 1.5, -0.0, 1e300 }, ["c"] = true }, "Welcome \u2028 back") with { Method = "signupotp" } },
    };

    [Theory, MemberData(nameof(Replies))]
    public void TheTextIsTheResponseModelsText(string method, RpcReply reply)
    {
        Assert.Equal(AsModel(method, reply), WebRpcBackend.ResponseText(method, reply));
        // Written again on the same thread, from the kept buffer.
        Assert.Equal(AsModel(method, reply), WebRpcBackend.ResponseText(method, reply));
    }
}
