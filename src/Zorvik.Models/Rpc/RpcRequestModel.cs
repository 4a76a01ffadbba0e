using System.Text.Json;

namespace Zorvik.Models.Rpc;

/// <summary>The envelope of every remote call.</summary>
public sealed class RpcRequestModel
{
    /// <summary>The call name, lower case.</summary>
    public string Method { get; set; } = "";

    public int ActionCode { get; set; }

    /// <summary>A string-to-string map, a record, the empty string, or null.</summary>
    public JsonElement? Data { get; set; }
}
