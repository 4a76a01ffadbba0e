namespace Zorvik.Models.Rpc;

/// <summary>The bet kind of a stake level (written as its number).</summary>
public enum GameMode
{
    None = 0,
    Online = 1,
    Private = 2,
}
