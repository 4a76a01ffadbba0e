namespace Zorvik.Models.Rpc;

/// <summary>Leaderboard periods; requests carry the member name.</summary>
public enum LeaderboardType
{
    Daily = 0,
    Weekly = 1,
    Monthly = 2,
    AllTime = 3,
}
