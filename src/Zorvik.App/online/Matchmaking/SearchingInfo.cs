namespace Zorvik.App.Online;

/// <summary>One opponent slot of the player-search panel (slot 0 is always the local player).</summary>
public sealed class SearchingInfo
{
    public int Index;
    public bool IsActive;
    public int Position;

    /// <summary>The three empty opponent slots, numbered 1 to 3.</summary>
    public static List<SearchingInfo> EmptySlots() =>
        [new() { Index = 1 }, new() { Index = 2 }, new() { Index = 3 }];
}
