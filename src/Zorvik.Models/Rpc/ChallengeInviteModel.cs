namespace Zorvik.Models.Rpc;

/// <summary>The data message a challenged player's app receives: who challenges, the table's code and stake.</summary>
public sealed class ChallengeInviteModel
{
    public string Msg { get; set; } = "";
    public string TableCode { get; set; } = "";
    public long BetAmt { get; set; }
    public string FromUserId { get; set; } = "";
    public string FromName { get; set; } = "";
}
