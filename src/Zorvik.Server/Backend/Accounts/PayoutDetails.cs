using Zorvik.Models.Json;
using Zorvik.Models.Profile;
using Zorvik.Server.Backend.Security;

namespace Zorvik.Server.Backend.Accounts;

/// <summary>A user's payout details, opened from their sealed columns. Only ever shown to their owner.</summary>
public sealed record PayoutDetails(BankDetailDataModel Bank, string UpiId, string PaytmNumber, string PaytmHolderName)
{
    private sealed record Paytm(string Number, string Holder);

    public static PayoutDetails Open(PayoutVault vault, ProfileRow u)
    {
        var bank = WireJson.TryDeserialize<BankDetailDataModel>(vault.Open(u.UserId, "bank", u.BankSealed), out var b) ? b! : new BankDetailDataModel();
        bank.UserId = u.UserId;
        var paytm = WireJson.TryDeserialize<Paytm>(vault.Open(u.UserId, "paytm", u.PaytmSealed), out var p) ? p! : new Paytm("", "");
        return new PayoutDetails(bank, vault.Open(u.UserId, "upi", u.UpiSealed), paytm.Number, paytm.Holder);
    }

    public static string SealBank(PayoutVault vault, string userId, BankDetailDataModel bank) =>
        vault.Seal(userId, "bank", WireJson.Serialize(bank));

    public static string SealPaytm(PayoutVault vault, string userId, string number, string holder) =>
        vault.Seal(userId, "paytm", WireJson.Serialize(new Paytm(number, holder)));
}
