/*
 * Checks how TextLayout.Split breaks text into lines, using a fake measure of 10 pixels per
 * character so that each expected break can be worked out by hand.
 */
using Zorvik.App.Platform.Window;

namespace Zorvik.App.Tests.Platform.Window;

public class TextLayoutTests
{
    // Every character is 10 pixels wide.
    private static float Measure(string s) => s.Length * 10;

    /// <summary>
    /// Without wrapping the width is ignored. With it, "the quick" (90) fits in 100 but adding "
    /// brown" makes 150, so the line ends there. A line of exactly the width still fits, and a word
    /// too wide for a line of its own is cut by characters.
    /// </summary>
    [Theory]
    [InlineData("hello world", 1000, false, new[] { "hello world" })]
    [InlineData("hello world", 50, false, new[] { "hello world" })]
    [InlineData("one\ntwo\r\nthree", 1000, false, new[] { "one", "two", "three" })]
    [InlineData("the quick brown fox", 100, true, new[] { "the quick", "brown fox" })]
    [InlineData("the quick brown fox", 80, true, new[] { "the", "quick", "brown", "fox" })]
    [InlineData("a b c", 30, true, new[] { "a b", "c" })]
    [InlineData("abcdefghij", 40, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("go abcdefgh!", 50, true, new[] { "go", "abcde", "fgh!" })]
    [InlineData("first line\n\nafter blank", 1000, true, new[] { "first line", "", "after blank" })]
    [InlineData("", 100, true, new[] { "" })]
    public void SplitsAtBreaksAndWrapsAtSpaces(string text, float width, bool wrap, string[] expected)
    {
        var lines = new List<string>();
        TextLayout.Split(text, width, wrap, Measure, lines);
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void WrappedLinesFitExceptSingleCharacters()
    {
        var lines = new List<string>();
        TextLayout.Split("Tap a glowing pawn to move it. Stars are safe cells — ₹500 prize", 120, true, Measure, lines);
        Assert.All(lines, l => Assert.True(Measure(l) <= 120, $"'{l}' is too wide"));
        // Joining with single spaces restores the text only if each break replaced one space and
        // no word was cut.
        Assert.Equal("Tap a glowing pawn to move it. Stars are safe cells — ₹500 prize", string.Join(" ", lines));
    }
}
