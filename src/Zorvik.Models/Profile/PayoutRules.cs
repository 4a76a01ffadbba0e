using System.Globalization;
using System.Text.RegularExpressions;

namespace Zorvik.Models.Profile;

/// <summary>
/// The shapes payout details and withdrawal amounts must have, with the texts a refusal shows. The app checks
/// them before it sends anything and the backend checks them again, so both refuse with the same words.
/// </summary>
public static partial class PayoutRules
{
    public const string MsgAllFields = "All fields are required!";
    public const string MsgIfsc = "Invalid IFSC Code!";
    public const string MsgUpiEmpty = "Please enter UPI Id";
    public const string MsgUpi = "Invalid UPI Id.";
    public const string MsgAccount = "Invalid account number.";
    public const string MsgHolder = "Invalid account holder name.";
    public const string MsgPaytm = "Invalid Paytm number.";
    public const string MsgMinimum = "Require minimum amount!";
    public const string MsgInsufficient = "Insufficient balance to withdrawal!";
    public const string MsgWholeNumber = "Enter the amount as a whole number of chips.";

    /// <summary>The smallest withdrawal the app offers; the backend's own minimum is a setting.</summary>
    public const int MinimumWithdrawal = 100;

    [GeneratedRegex(@"^[A-Z]{4}0[A-Z0-9]{6}$")]
    private static partial Regex IfscPattern();

    [GeneratedRegex(@"^[0-9]{6,20}$")]
    private static partial Regex AccountPattern();

    [GeneratedRegex(@"^[A-Za-z0-9._\-]{2,256}@[A-Za-z]{2,64}$")]
    private static partial Regex UpiPattern();

    // Letters of any script, with the spaces, dots, apostrophes and hyphens of real names; no markup.
    [GeneratedRegex(@"^\p{L}[\p{L}\p{M} .'\-]{0,99}$")]
    private static partial Regex HolderPattern();

    [GeneratedRegex(@"^[0-9]{10}$")]
    private static partial Regex PaytmPattern();

    /// <summary>An account number as stored: spaces taken out.</summary>
    public static string AccountNumber(string raw) => (raw ?? "").Trim().Replace(" ", "", StringComparison.Ordinal);

    public static string Ifsc(string raw) => (raw ?? "").Trim().ToUpperInvariant();

    /// <summary>The refusal for a bank account, or null when it may be saved.</summary>
    public static string? CheckBank(string holder, string number, string ifsc)
    {
        if (string.IsNullOrWhiteSpace(holder) || string.IsNullOrWhiteSpace(number) || string.IsNullOrEmpty(ifsc)) return MsgAllFields;
        if (string.IsNullOrWhiteSpace(ifsc) || !IfscPattern().IsMatch(Ifsc(ifsc))) return MsgIfsc;
        if (!AccountPattern().IsMatch(AccountNumber(number))) return MsgAccount;
        return CheckHolder(holder);
    }

    public static string? CheckUpi(string upi)
    {
        var v = (upi ?? "").Trim();
        if (v.Length == 0) return MsgUpiEmpty;
        return UpiPattern().IsMatch(v) ? null : MsgUpi;
    }

    public static string? CheckPaytm(string holder, string number)
    {
        if (string.IsNullOrWhiteSpace(holder) || string.IsNullOrWhiteSpace(number)) return MsgAllFields;
        if (!PaytmPattern().IsMatch(number.Trim())) return MsgPaytm;
        return CheckHolder(holder);
    }

    public static string? CheckHolder(string holder) => HolderPattern().IsMatch((holder ?? "").Trim()) ? null : MsgHolder;

    /// <summary>
    /// An amount of chips as typed: the whole number, or the refusal. Leading zeros are dropped; a negative
    /// amount is below the minimum; a fraction or anything else that is not digits is refused; an amount beyond
    /// a 32-bit count of chips is more than any balance holds.
    /// </summary>
    public static string? ParseAmount(string typed, out int amount)
    {
        amount = 0;
        var v = (typed ?? "").Trim();
        if (v.Length == 0) return MsgMinimum;
        if (v[0] == '-' && v.Length > 1 && v[1..].All(char.IsAsciiDigit)) return MsgMinimum;
        if (!v.All(char.IsAsciiDigit)) return MsgWholeNumber;
        var digits = v.TrimStart('0');
        if (digits.Length > 10 || !int.TryParse(digits.Length == 0 ? "0" : digits, NumberStyles.None, CultureInfo.InvariantCulture, out amount))
        {
            amount = 0;
            return MsgInsufficient;
        }
        return null;
    }

    /// <summary>A withdrawal as typed, against the withdrawable winnings: the amount, or the refusal.</summary>
    public static (int Amount, string? Refusal) CheckWithdrawal(string typed, long winnings)
    {
        if (ParseAmount(typed, out var amount) is { } refusal) return (0, refusal);
        if (amount < MinimumWithdrawal) return (0, MsgMinimum);
        if (winnings < amount) return (0, MsgInsufficient);
        return (amount, null);
    }

    /// <summary>A detail as shown outside its edit form: only its last four characters.</summary>
    public static string Mask(string value)
    {
        var v = (value ?? "").Trim();
        if (v.Length == 0) return "";
        if (v.Length <= 4) return new string('•', v.Length);
        return new string('•', Math.Min(8, v.Length - 4)) + v[^4..];
    }

    /// <summary>A UPI id with its name part masked and its bank part shown ("•••••@okbank").</summary>
    public static string MaskUpi(string value)
    {
        var v = (value ?? "").Trim();
        var at = v.IndexOf('@');
        return at <= 0 ? Mask(v) : new string('•', Math.Min(8, at)) + v[at..];
    }
}
