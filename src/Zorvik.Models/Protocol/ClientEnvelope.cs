using System.Text.Json;

namespace Zorvik.Models.Protocol;

/// <summary>Every client-to-server message: an operation name, an optional request id, a body object.</summary>
public sealed record ClientEnvelope(string Op, long? Id, JsonElement Body);
