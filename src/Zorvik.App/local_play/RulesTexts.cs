/*
 * Holds the fixed rule text for four modes, each a title with an array of lines, and gathers them
 * in Pages in the same order as the page numbers of PopupRules (0 to 3). Static initialisers run
 * from top to bottom, so Pages has to stay below the four fields it copies; placed above them it
 * would hold null titles and lines. Only the fields are readonly: the Lines arrays can still be
 * written to, and Pages shares them.
 */
namespace Zorvik.App.LocalPlay;

/// <summary>The rules as the game plays them, one page per mode, in the player's words.</summary>
public static class RulesTexts
{
    /// <summary>
    /// Master and Quick refer back to this page, so a changed line here also changes what those two
    /// tell the player.
    /// </summary>
    public static readonly (string Title, string[] Lines) Classic = ("Classic",
    [
        "Race your four pins from the yard, once round the board, up your home column and into the win box.",
        "A six brings a pin out onto your start cell. While all four pins wait in the yard, your fourth roll without a six counts as a six.",
        "Roll again after a six, a capture or a pin reaching home. A third six in a row moves nothing and ends your turn.",
        "Land alone on a single rival pin to send it back to its yard. Two or more pins on a cell are safe, and nobody is captured on a star cell.",
        "A pin needs the exact number to reach the win box.",
        "The first to bring all four pins home wins. Online, play goes on for second and third place.",
    ]);

    /// <summary>
    /// States only what differs from Classic; everything left out is read as the Classic rule.
    /// </summary>
    public static readonly (string Title, string[] Lines) Master = ("Master",
    [
        "Played like Classic, with two twists.",
        "Kill to enter: your pins may turn into the home column only after you have captured a rival pin. Until then they go round again.",
        "Once per match you may choose the number of one roll with the dice chooser.",
        "Places are given in the order the players finish.",
    ]);

    /// <summary>
    /// Names the Classic rules it keeps, and replaces the six needed to leave the yard.
    /// </summary>
    public static readonly (string Title, string[] Lines) Quick = ("Quick",
    [
        "Every pin starts on its start cell, ready to run: no waiting for a six.",
        "Sixes, captures, safe star cells and the exact roll home work as in Classic.",
        "The first player with all four pins home wins and the match ends at once.",
    ]);

    public static readonly (string Title, string[] Lines) TeamUp = ("Team Up",
    [
        "Four players in two teams: the players sitting opposite each other are partners.",
        "Partners never capture each other, and a partner beside your single pin shelters it from capture.",
        "When your four pins are home you take no more turns; your partner plays on.",
        "A team wins when both partners have brought all their pins home.",
    ]);

    /// <summary>The pages in tab order: Classic, Master, Quick, Team Up.</summary>
    public static readonly (string Title, string[] Lines)[] Pages = [Classic, Master, Quick, TeamUp];
}
