namespace Zorvik.Server.Backend.Rpc;

/// <summary>One row of the catalogue: the call name, who may call it, the keys its data must have, the keys
/// that name the caller (refused when they name someone else), and its handler.</summary>
public sealed record RpcCall(string Name, Access Access, string[] Keys, string[] IdentityKeys, Func<RpcContext, Task<RpcReply>> Handler);
