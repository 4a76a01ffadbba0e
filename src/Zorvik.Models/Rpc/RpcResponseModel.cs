using System.Text.Json;

namespace Zorvik.Models.Rpc;

/// <summary>The answer to every remote call; <see cref="Data"/> has the shape of the call named in <see cref="Method"/>.</summary>
public sealed class RpcResponseModel
{
    public bool Status { get; set; }
    public string Message { get; set; } = "";
    public string Method { get; set; } = "";
    public int ActionCode { get; set; }
    public JsonElement? Data { get; set; }
}
