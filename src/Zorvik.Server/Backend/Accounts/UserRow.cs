using System.Diagnostics.CodeAnalysis;
using Zorvik.Server.Backend.Data;

namespace Zorvik.Server.Backend.Accounts;

/// <summary>An account as stored (payout details still sealed): the columns its owner is shown, and the rest.</summary>
public sealed record UserRow : ProfileRow
{
    // The shown columns come from ProfileRow.Read; Read below sets every one of the others.
#pragma warning disable CS8618
    [SetsRequiredMembers]
    private UserRow(ProfileRow shown) : base(shown) { }
#pragma warning restore CS8618

    public required string Email { get; init; }
    public required string PasswordHash { get; init; }
    public required string RegisterType { get; init; }
    public required string FacebookId { get; init; }
    public required string GoogleId { get; init; }
    public required string CountryId { get; init; }
    public required string CountryName { get; init; }
    public required string DeviceId { get; init; }
    public required string DeviceType { get; init; }
    public required string DeviceToken { get; init; }
    public required string Latitude { get; init; }
    public required string Longitude { get; init; }
    public required string ReferredBy { get; init; }
    public required string FbFriends { get; init; }
    public required long CreatedMs { get; init; }
    public required string ResetHash { get; init; }
    public required long ResetExpiresMs { get; init; }
    public required string RoomName { get; init; }
    public required string RoomLobby { get; init; }
    public required string RoomBoot { get; init; }
    public required int RoomMax { get; init; }
    public required string RoomMode { get; init; }
    public required long VideoBonusMs { get; init; }
    public required long OfferMs { get; init; }

    public const string Select = "SELECT * FROM users";

    public static new UserRow Read(DbRow r) => new(ProfileRow.Read(r))
    {
        Email = r.Str("email"),
        PasswordHash = r.Str("password_hash"),
        RegisterType = r.Str("register_type"),
        FacebookId = r.Str("facebook_id"),
        GoogleId = r.Str("google_id"),
        CountryId = r.Str("country_id"),
        CountryName = r.Str("country_name"),
        DeviceId = r.Str("device_id"),
        DeviceType = r.Str("device_type"),
        DeviceToken = r.Str("device_token"),
        Latitude = r.Str("latitude"),
        Longitude = r.Str("longitude"),
        ReferredBy = r.Str("referred_by"),
        FbFriends = r.Str("fb_friends"),
        CreatedMs = r.Long("created_ms"),
        ResetHash = r.Str("reset_hash"),
        ResetExpiresMs = r.Long("reset_expires_ms"),
        RoomName = r.Str("room_name"),
        RoomLobby = r.Str("room_lobby"),
        RoomBoot = r.Str("room_boot"),
        RoomMax = r.Int("room_max"),
        RoomMode = r.Str("room_mode"),
        VideoBonusMs = r.Long("video_bonus_ms"),
        OfferMs = r.Long("offer_ms"),
    };
}
