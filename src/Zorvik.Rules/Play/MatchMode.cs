namespace Zorvik.Rules.Play;

/// <summary>The rule variant; the names are those of the match setting <c>GameMode</c>.</summary>
public enum MatchMode : byte
{
    Classic,
    Quick,
    Master,
}
