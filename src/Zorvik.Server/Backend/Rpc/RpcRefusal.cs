namespace Zorvik.Server.Backend.Rpc;

/// <summary>Thrown by a handler to refuse a call: the answer has Status false and this message, and nothing is written.</summary>
public sealed class RpcRefusal(string message) : Exception(message);
