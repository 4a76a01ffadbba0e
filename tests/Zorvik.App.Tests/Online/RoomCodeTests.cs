/*
 * Checks room codes from both sides: what CreateRandomRoomCode draws and what IsRoomCode accepts,
 * which must agree for a new code to be looked up.
 */
using Zorvik.App.Online;

namespace Zorvik.App.Tests.Online;

public sealed class RoomCodeTests
{
    [Fact]
    public void A_new_code_is_the_player_count_then_seven_digits_none_of_them_nine()
    {
        // Collects the digits after the first over 9000 codes, 63000 draws in all, so a digit
        // missing at the end points to the generator's range rather than to chance.
        var seen = new HashSet<char>();
        foreach (var players in new[] { 2, 3, 4 })
            for (var i = 0; i < 3000; i++)
            {
                var code = ChallengeModeDialogController.CreateRandomRoomCode(players);
                Assert.Equal(8, code.Length);
                Assert.Equal((char)('0' + players), code[0]);
                Assert.All(code, ch => Assert.InRange(ch, '0', '8'));
                Assert.True(ChallengeModeDialogController.IsRoomCode(code));
                foreach (var ch in code[1..]) seen.Add(ch);
            }
        // Every digit from 0 to 8 is drawn.
        Assert.Equal(9, seen.Count);
    }

    /// <summary>
    /// Of the refused codes, 21234569 fails for its 9, and 11234567 and 51234567 for a player count
    /// outside 2 to 4.
    /// </summary>
    [Theory]
    [InlineData("21234567", true)]
    [InlineData("40000000", true)]
    [InlineData("", false)]
    [InlineData("2123456", false)]
    [InlineData("212345678", false)]
    [InlineData("2a234567", false)]
    [InlineData("21234569", false)]
    [InlineData("11234567", false)]
    [InlineData("51234567", false)]
    [InlineData("2123 567", false)]
    public void Only_what_a_new_code_can_be_is_looked_up(string code, bool valid) =>
        Assert.Equal(valid, ChallengeModeDialogController.IsRoomCode(code));
}
