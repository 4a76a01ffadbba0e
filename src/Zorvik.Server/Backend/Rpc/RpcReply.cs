namespace Zorvik.Server.Backend.Rpc;

/// <summary>What a handler answers: the call's data shape (or null for calls whose answer carries none).</summary>
public sealed record RpcReply(bool Status, string Message, object? Data)
{
    /// <summary>Answer under another call name (the sign-up that asks for a one-time password answers "signupotp").</summary>
    public string? Method { get; init; }

    public string? LoggedInUserId { get; init; }
    public string? SessionToken { get; init; }

    public static RpcReply Ok(object? data, string message = "") => new(true, message, data);
}
