using Zorvik.Server.Contracts;

namespace Zorvik.Server.Match;

/// <summary>One seat of a match: a room member or a bot, its board position and its record in this match.</summary>
internal sealed class MatchSeat(string userId, PlayerCard card, bool isBot)
{
    public string UserId { get; } = userId;
    public PlayerCard Card { get; } = card;
    public bool IsBot { get; } = isBot;

    /// <summary>The member's actor number in the room; 0 for a bot.</summary>
    public int Actor { get; set; }

    /// <summary>Board position 0..3 (the rules' seat index).</summary>
    public int Position { get; set; }

    /// <summary>The member's match screen is open (it sent its init event).</summary>
    public bool Inited { get; set; }

    public int Misses { get; set; }

    /// <summary>The once-per-match extra time has been given.</summary>
    public bool ExtraTimeUsed { get; set; }
    public int BgCount { get; set; }

    /// <summary>Out of the match: left, removed for missed turns or absences.</summary>
    public bool Left { get; set; }

    /// <summary>Final place, 0 until known.</summary>
    public int Rank { get; set; }

    /// <summary>A number picked with the dice-number chooser for the next roll ("Master"), 0 when none.</summary>
    public int ChosenNumber { get; set; }
}
