/*
 * Carries one player's rank, name, picture and winnings; the rows travel in the dataList of
 * LeaderBoardDataModel.
 */
namespace Zorvik.Models.Rpc;

/// <summary>One row of a leaderboard.</summary>
public sealed class LeaderboardData
{
    public string UserId { get; set; } = "";
    public int Ranke { get; set; }
    public string Name { get; set; } = "";
    public string PicUrl { get; set; } = "";
    public long WinAmount { get; set; }
}
