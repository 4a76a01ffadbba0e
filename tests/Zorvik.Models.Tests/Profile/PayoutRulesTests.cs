/*
 * Tabulates what PayoutRules accepts for withdrawals, bank details, UPI ids and Paytm accounts,
 * and which message it gives on refusal. Each check takes the text as typed and returns null for
 * its message when the input passes. The tables fix the boundaries and also which message wins for
 * empty, blank or malformed input. The last test fixes how saved details are masked for display.
 */
using Zorvik.Models.Profile;

namespace Zorvik.Models.Tests.Profile;

public sealed class PayoutRulesTests
{
    /// <summary>
    /// The limits are inclusive: 100 passes with winnings of 100, while 99 is too little and 101
    /// too much. The amount is an int, so 2147483647 is the largest that passes, and 2147483648 is
    /// refused as insufficient even with winnings of 9000000000. Leading zeros do not count towards
    /// the size. A refusal comes with amount 0.
    /// </summary>
    [Theory]
    // typed, winnings -> amount sent, refusal
    [InlineData("", 500, 0, PayoutRules.MsgMinimum)]
    [InlineData("99", 500, 0, PayoutRules.MsgMinimum)]
    [InlineData("100", 100, 100, null)]
    [InlineData("0150", 500, 150, null)]
    [InlineData(" 200 ", 500, 200, null)]
    [InlineData("101", 100, 0, PayoutRules.MsgInsufficient)]
    [InlineData("-150", 500, 0, PayoutRules.MsgMinimum)]
    [InlineData("150.5", 500, 0, PayoutRules.MsgWholeNumber)]
    [InlineData("1e3", 5000, 0, PayoutRules.MsgWholeNumber)]
    [InlineData("<b>150</b>", 500, 0, PayoutRules.MsgWholeNumber)]
    [InlineData("2147483647", 2147483647L, 2147483647, null)]
    [InlineData("2147483648", 9_000_000_000L, 0, PayoutRules.MsgInsufficient)]
    [InlineData("99999999999999999999999", 9_000_000_000L, 0, PayoutRules.MsgInsufficient)]
    [InlineData("000000000000000000150", 500, 150, null)]
    public void Withdrawal_amounts(string typed, long winnings, int amount, string? refusal) =>
        Assert.Equal((amount, refusal), PayoutRules.CheckWithdrawal(typed, winnings));

    /// <summary>
    /// Empty and blank differ for the IFSC: an empty one asks for all fields, three spaces give the
    /// IFSC message. Spaces inside the account number and lower case in the IFSC are tolerated.
    /// HDFC1004321 fails with a 1 as its fifth character where the accepted code has 0, and
    /// HDF00004321X has twelve characters instead of eleven.
    /// </summary>
    [Theory]
    // holder, account, ifsc -> refusal
    [InlineData("Asha Rao", "987654321012", "HDFC0004321", null)]
    [InlineData("Asha Rao", "9876 5432 1012", " hdfc0004321 ", null)]
    [InlineData("", "987654321012", "HDFC0004321", PayoutRules.MsgAllFields)]
    [InlineData("Asha Rao", "", "HDFC0004321", PayoutRules.MsgAllFields)]
    [InlineData("Asha Rao", "987654321012", "", PayoutRules.MsgAllFields)]
    [InlineData("Asha Rao", "987654321012", "   ", PayoutRules.MsgIfsc)]
    [InlineData("Asha Rao", "987654321012", "HDFC1004321", PayoutRules.MsgIfsc)]
    [InlineData("Asha Rao", "987654321012", "HDF00004321X", PayoutRules.MsgIfsc)]
    [InlineData("Asha Rao", "98765", "HDFC0004321", PayoutRules.MsgAccount)]
    [InlineData("Asha Rao", "98765432101A", "HDFC0004321", PayoutRules.MsgAccount)]
    [InlineData("<script>x</script>", "987654321012", "HDFC0004321", PayoutRules.MsgHolder)]
    [InlineData("Asha\nRao", "987654321012", "HDFC0004321", PayoutRules.MsgHolder)]
    [InlineData("Zoë D'Souza-Kaur", "987654321012", "HDFC0004321", null)]
    public void Bank_details(string holder, string account, string ifsc, string? refusal) =>
        Assert.Equal(refusal, PayoutRules.CheckBank(holder, account, ifsc));

    /// <summary>
    /// A blank id gets its own message, distinct from the one for a malformed id.
    /// </summary>
    [Theory]
    [InlineData("me@okbank", null)]
    [InlineData("  ", PayoutRules.MsgUpiEmpty)]
    [InlineData("me", PayoutRules.MsgUpi)]
    [InlineData("me@ok bank", PayoutRules.MsgUpi)]
    [InlineData("<a>@okbank", PayoutRules.MsgUpi)]
    public void Upi_ids(string upi, string? refusal) => Assert.Equal(refusal, PayoutRules.CheckUpi(upi));

    /// <summary>
    /// Unlike the IFSC, a blank number here counts as a missing field. Nine digits are refused, and
    /// so is the ten-digit number with +91 in front.
    /// </summary>
    [Theory]
    [InlineData("Asha Rao", "9123412345", null)]
    [InlineData("", "9123412345", PayoutRules.MsgAllFields)]
    [InlineData("Asha Rao", " ", PayoutRules.MsgAllFields)]
    [InlineData("Asha Rao", "912341234", PayoutRules.MsgPaytm)]
    [InlineData("Asha Rao", "+919123412345", PayoutRules.MsgPaytm)]
    [InlineData("Asha <b>", "9123412345", PayoutRules.MsgHolder)]
    public void Paytm_accounts(string holder, string number, string? refusal) =>
        Assert.Equal(refusal, PayoutRules.CheckPaytm(holder, number));

    [Fact]
    public void Saved_details_show_only_their_last_four_characters()
    {
        // Twelve characters give eight dots and the last four.
        Assert.Equal("••••••••1012", PayoutRules.Mask("987654321012"));
        // A value of just four characters is hidden entirely, since showing its last four would
        // show it all.
        Assert.Equal("••••", PayoutRules.Mask("1234"));
        // For a UPI id the part before the @ is hidden and the rest stays readable.
        Assert.Equal("••@okbank", PayoutRules.MaskUpi("me@okbank"));
        Assert.Equal("", PayoutRules.Mask(""));
    }
}
