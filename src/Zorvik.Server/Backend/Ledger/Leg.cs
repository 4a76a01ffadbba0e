namespace Zorvik.Server.Backend.Ledger;

/// <summary>One side of a ledger posting: a signed change of one balance of one account.</summary>
public sealed record Leg(string UserId, Bucket Bucket, long Amount);
