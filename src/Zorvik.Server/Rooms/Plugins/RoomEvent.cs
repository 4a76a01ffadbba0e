namespace Zorvik.Server.Rooms.Plugins;

/// <summary>An event a member raised: a code 0..255 and text content (usually JSON, may be null).</summary>
public readonly record struct RoomEvent(byte Code, string? Content);
