namespace Zorvik.Models.Rpc;

/// <summary>A leaderboard and the seconds until its period ends.</summary>
public sealed class LeaderBoardDataModel
{
    public List<LeaderboardData> dataList { get; set; } = [];
    public long EndTime { get; set; }
}
