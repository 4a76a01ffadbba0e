namespace Zorvik.Models.Protocol;

/// <summary>Every server-to-client message. <see cref="Id"/> echoes the request it answers (null for notifications).</summary>
public sealed record ServerEnvelope(string Op, long? Id, object? Body);
