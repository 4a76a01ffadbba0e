using Zorvik.Models.Json;
using Zorvik.Models.Profile;
using Zorvik.Server.Backend.Security;

namespace Zorvik.Server.Backend.Accounts;

/// <summary>A user's payout details, opened from their sealed columns. Only ever shown to their owner.</summary>
public sealed record PayoutDetails(BankDetailDataModel Bank, string UpiId, string PaytmNumber, string PaytmHolderName)
{
    private sealed record Paytm(string Number, string Holder);

    public static PayoutDetails Open(PayoutVault vault, UserRow u) => Open(vault, u.UserId, u.BankSealed, u.UpiSealed, u.PaytmSealed);

    public static PayoutDetails Open(PayoutVault vault, ProfileRow u) => Open(vault, u.UserId, u.BankSealed, u.UpiSealed, u.PaytmSealed);

    private static PayoutDetails Open(PayoutVault vault, string userId, string bankSealed, string upiSealed, string paytmSealed)
    {
        var bank = WireJson.TryDeserialize<BankDetailDataModel>(vault.Open(userId, "bank", bankSealed), out var b) ? b! : new BankDetailDataModel();
        bank.UserId = userId;
        var paytm = WireJson.TryDeserialize<Paytm>(vault.Open(userId, "paytm", paytmSealed), out var p) ? p! : new Paytm("", "");
        return new PayoutDetails(bank, vault.Open(userId, "upi", upiSealed), paytm.Number, paytm.Holder);
    }

    public static string SealBank(PayoutVault vault, string userId, BankDetailDataModel bank) =>
        vault.Seal(userId, "bank", WireJson.Serialize(bank));

    public static string SealPaytm(PayoutVault vault, string userId, string number, string holder) =>
        vault.Seal(userId, "paytm", WireJson.Serialize(new Paytm(number, holder)));
}
