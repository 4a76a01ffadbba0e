/*
 * Answers the player's wallet calls: each public method reads its fields from the RpcContext,
 * throws RpcRefusal for input it cannot accept, and returns an RpcReply. Chips move only through
 * core.Ledger, inside a write transaction whose closing predicate accepts the successful outcome
 * alone. Withdrawals and gifts lock the balance row before they judge it. Purchases and video
 * bonuses also record an operation key, which stops a second credit for the same receipt or token.
 * Payout details are checked, then sealed, before they are stored, and a withdrawal needs those of
 * its method to be present.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Accounts;
using Zorvik.Server.Backend.Data;
using Zorvik.Server.Backend.Rpc;
using Zorvik.Server.Backend.Security;

namespace Zorvik.Server.Backend.Ledger;

/// <summary>Balances, withdrawals, payout details, gifts, purchases and the free chips (video bonus, offer).</summary>
public sealed class WalletCalls(BackendCore core)
{
    private readonly ILogger _log = core.Logs.CreateLogger<WalletCalls>();

    /// <summary>
    /// Chip counts that travel as text use the invariant culture, so the server's locale cannot
    /// change their form.
    /// </summary>
    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// An account without a balance row reads as three zeros, so the callers need no null case.
    /// </summary>
    private Task<Balance> BalanceAsync(string userId, CancellationToken cancel) =>
        core.Db.ReadAsync(async s => await core.Ledger.GetAsync(s, userId).ConfigureAwait(false) ?? new Balance(0, 0, 0), cancel);

    /// <summary>
    /// Gold is the sum of the three balances, so it also counts bonus and deposit chips that cannot
    /// be withdrawn.
    /// </summary>
    public async Task<RpcReply> UserWalletBalance(RpcContext c)
    {
        var b = await BalanceAsync(c.UserId, c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(new WalletInfoModel { WinningBal = b.Winning, BonusBal = b.Bonus, DepositBal = b.Deposit, Gold = b.Chips });
    }

    // ---- Withdrawals -------------------------------------------------------------------------------------------

    private async Task<PayoutDetails> PayoutsAsync(string userId, CancellationToken cancel)
    {
        // The whole user row is loaded because PayoutDetails.Open takes the sealed columns from
        // it; a missing user is refused here.
        var u = await core.Db.ReadAsync(s => s.FirstAsync(UserRow.Select + " WHERE user_id = @u", UserRow.Read, ("@u", userId)), cancel).ConfigureAwait(false)
            ?? throw new RpcRefusal("Unknown user.");
        return PayoutDetails.Open(core.Vault, u);
    }

    /// <summary>
    /// Holds <paramref name="amount"/> of winnings as a pending withdrawal. A repeat of the same request (same
    /// amount and method within the repeat window) answers the first one instead of holding the amount twice.
    /// </summary>
    private async Task<Balance> WithdrawAsync(RpcContext c, long amount, PaymentType method, string contact)
    {
        // The second test still matters when the configured minimum is zero or less: a negative
        // amount would turn the debit below into a credit.
        if (amount < core.Options.MinimumWithdrawal || amount <= 0) throw new RpcRefusal("Require minimum amount!");
        var p = await PayoutsAsync(c.UserId, c.Cancel).ConfigureAwait(false);
        // Only the chosen method's detail has to be present. A player who saved just a UPI id
        // passes with UPI and is refused with BANK.
        var missing = method switch
        {
            PaymentType.BANK when p.Bank.AcNumber.Length == 0 => "Need to add Bank Detail!",
            PaymentType.UPI when p.UpiId.Length == 0 => "Need to add UPI!",
            PaymentType.PAYTM when p.PaytmNumber.Length == 0 => "Need to add Paytm Detail!",
            _ => null,
        };
        if (missing is not null) throw new RpcRefusal(missing);

        // One reading of the clock serves both the repeat window and created_ms, so the two are
        // comparable.
        var now = core.NowMs;
        var outcome = await core.Db.WriteAsync(async s =>
        {
            // The lock comes before the repeat count. Two identical requests arriving together
            // then run one after the other, and the second sees the first one's pending row;
            // counting first could let both find none.
            var locked = await core.Ledger.LockAsync(s, [c.UserId]).ConfigureAwait(false);
            // The window's lower edge is inclusive: with a window of 60,000 ms and now at 100,000,
            // a row created at 40,000 still counts as a repeat. The contact is not compared, so a
            // changed e-mail alone does not make a new request.
            var repeat = await s.LongAsync(
                "SELECT COUNT(*) FROM withdrawals WHERE user_id = @u AND amount = @a AND method = @m AND status = 'pending' AND created_ms >= @since",
                ("@u", c.UserId), ("@a", amount), ("@m", method.ToString()), ("@since", now - (long)core.Options.WithdrawalRepeatWindow.TotalMilliseconds)).ConfigureAwait(false);
            if (repeat > 0) return (Ok: true, Repeat: true);
            // Only the winnings are tested, not Chips: with 50 winnings and 500 bonus, a request
            // for 100 is refused. A missing balance row is refused in the same way.
            if (!locked.TryGetValue(c.UserId, out var bal) || bal.Winning < amount) return (Ok: false, Repeat: false);
            // The random token makes the key differ between requests, and the same key ties the
            // withdrawals row to its ledger reference.
            var key = c.UserId + ":" + Secrets.NewToken();
            await s.ExecAsync("INSERT INTO withdrawals(user_id, amount, method, contact, status, request_key, created_ms) VALUES (@u, @a, @m, @c, 'pending', @k, @t)",
                ("@u", c.UserId), ("@a", amount), ("@m", method.ToString()), ("@c", contact), ("@k", key), ("@t", now)).ConfigureAwait(false);
            // The chips leave the winnings at request time, not when the withdrawal is processed,
            // so they cannot be staked or requested again meanwhile. PostAsync credits the same
            // amount to the house.
            var ok = await core.Ledger.PostAsync(s, "withdrawal:" + key, "withdrawal", $"Withdrawal request ({method}), pending",
                [new Leg(c.UserId, Bucket.Winning, -amount)]).ConfigureAwait(false);
            // The withdrawals row is already inserted here, so a failed posting must not be kept.
            // The predicate accepts only a new request whose debit succeeded.
            return (Ok: ok, Repeat: false);
        }, c.Cancel, r => r.Ok && !r.Repeat).ConfigureAwait(false);
        if (!outcome.Ok) throw new RpcRefusal("Insufficient balance to withdrawal!");
        if (!outcome.Repeat) _log.LogInformation("Withdrawal of {Amount} requested by {UserId} ({Method})", amount, c.UserId, method);
        // This is read after the transaction, so a repeat gets the current balance and not the one
        // from its first answer.
        return await BalanceAsync(c.UserId, c.Cancel).ConfigureAwait(false);
    }

    /// <summary>A withdrawal amount: whole chips that fit a 32-bit count.</summary>
    private static long Amount(RpcContext c, string key)
    {
        // ParseAmount returns the refusal text, or null when the text is acceptable. Refuse throws
        // on a text, so the amount is returned only after it has passed.
        Refuse(PayoutRules.ParseAmount(c.Str(key), out var amount));
        return amount;
    }

    public async Task<RpcReply> WithdrawalRequest(RpcContext c)
    {
        var amount = Amount(c, "Amount");
        var method = c.Enum<PaymentType>("Method");
        // This request carries no address to reply to, so the contact is stored empty. A repeat
        // gets the same answer as the first request, since WithdrawAsync does not tell the two
        // apart.
        var b = await WithdrawAsync(c, amount, method, "").ConfigureAwait(false);
        return RpcReply.Ok(new WithdrawalResponseData
        {
            UserId = c.UserId, CurrentGold = b.Chips, WinningBal = b.Winning, BonusBal = b.Bonus, DepositBal = b.Deposit, Gold = b.Chips,
        }, "Your withdrawal request has been received and will be processed soon.");
    }

    /// <summary>The profile panel's request: the method as the text shown to the player, an e-mail to reply to.</summary>
    public async Task<RpcReply> GoldWithdrawalRequest(RpcContext c)
    {
        var amount = Amount(c, "gold");
        var email = InputRules.Email(c.Str("msg"));
        if (email.Length == 0) throw new RpcRefusal("Enter Valid Email Id");
        // Case and inner spaces are dropped before matching, so "Bank Transfer" becomes
        // "BANKTRANSFER" and selects BANK. A new label in the app needs its form without spaces,
        // in capitals, added below.
        var shown = c.Trimmed("paymentMethod").ToUpperInvariant().Replace(" ", "", StringComparison.Ordinal);
        var method = shown switch
        {
            "BANK" or "BANKTRANSFER" or "BANKACCOUNT" => PaymentType.BANK,
            "UPI" => PaymentType.UPI,
            "PAYTM" => PaymentType.PAYTM,
            _ => throw new RpcRefusal("Select Payment Method"),
        };
        var b = await WithdrawAsync(c, amount, method, email).ConfigureAwait(false);
        return RpcReply.Ok(new WithdrawalResponseModelData { userId = c.UserId, gold = N(b.Chips), msg = "Your withdrawal request has been received." },
            "Your withdrawal request has been received.");
    }

    // ---- Payout details ----------------------------------------------------------------------------------------

    private static void Refuse(string? refusal)
    {
        // Turns the rule checks' convention, null for accepted and a text for refused, into the
        // exception that ends the call.
        if (refusal is not null) throw new RpcRefusal(refusal);
    }

    public async Task<RpcReply> SetBankDetail(RpcContext c)
    {
        var holder = c.Str("AcHolderName");
        // The raw input is checked first; the number and IFSC are then put through PayoutRules
        // again, and those results are what gets sealed.
        Refuse(PayoutRules.CheckBank(holder, c.Str("AcNumber"), c.Str("IFSC")));
        var number = PayoutRules.AccountNumber(c.Str("AcNumber"));
        var ifsc = PayoutRules.Ifsc(c.Str("IFSC"));
        // The details are sealed under the user's id before the update, so the SQL statement
        // receives only the sealed value. Saving again replaces the earlier details.
        var sealedBank = PayoutDetails.SealBank(core.Vault, c.UserId, new BankDetailDataModel { UserId = c.UserId, AcHolderName = holder.Trim(), AcNumber = number, IFSC = ifsc });
        await core.Db.WriteAsync(s => s.ExecAsync("UPDATE users SET bank_enc = @v WHERE user_id = @u", ("@v", sealedBank), ("@u", c.UserId)), c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(null, "Bank details saved");
    }

    public async Task<RpcReply> SetUpiId(RpcContext c)
    {
        var upi = c.Trimmed("UPIId");
        Refuse(PayoutRules.CheckUpi(upi));
        // The name "upi" is passed to the vault along with the user id, so a change to either must
        // be matched where the value is opened.
        var sealedUpi = core.Vault.Seal(c.UserId, "upi", upi);
        await core.Db.WriteAsync(s => s.ExecAsync("UPDATE users SET upi_enc = @v WHERE user_id = @u", ("@v", sealedUpi), ("@u", c.UserId)), c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(null, "UPI Id saved");
    }

    public async Task<RpcReply> SetPaytmDetail(RpcContext c)
    {
        var holder = c.Str("PaytmHolderName");
        var number = c.Trimmed("PaytmNo");
        Refuse(PayoutRules.CheckPaytm(holder, number));
        // The number and holder are sealed together into one column, so the two are always
        // replaced as a pair.
        var sealedPaytm = PayoutDetails.SealPaytm(core.Vault, c.UserId, number, holder.Trim());
        await core.Db.WriteAsync(s => s.ExecAsync("UPDATE users SET paytm_enc = @v WHERE user_id = @u", ("@v", sealedPaytm), ("@u", c.UserId)), c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(null, "Paytm details saved");
    }

    // ---- Gifts ---------------------------------------------------------------------------------------------------

    public Task<RpcReply> GetEmojiCost(RpcContext c) =>
        Task.FromResult(RpcReply.Ok(new GiftCostModel { ChatCost = core.Options.ChatCost, EmojiCost = core.Options.EmojiCost }));

    /// <summary>
    /// Charges a gift at the server's price, in one transaction with the record of the payment that the match
    /// server later delivers once ("SendGift"). The price the app saw must still be the price, and the room must
    /// be the match the sender is playing in; short chips move nothing.
    /// </summary>
    public async Task<RpcReply> SendEmoji(RpcContext c)
    {
        var type = c.Enum<GiftType>("GiftType");
        // Every type other than Chat is charged the emoji price, so a new gift type with its own
        // price needs a case here.
        var price = type == GiftType.Chat ? core.Options.ChatCost : core.Options.EmojiCost;
        // The app's figure is only compared with the server's price; the debit below uses the
        // server's figure.
        var seen = c.Long("Cost", 0, int.MaxValue);
        if (seen != price) throw new RpcRefusal("The price of this gift has changed. Please try again.");
        var room = c.Trimmed("RoomName");
        if (room.Length > 128) throw new RpcRefusal("RoomName is too long.");
        // The pair has three outcomes: a balance means the gift was charged, null with true means
        // the wrong room, and null with false means the chips could not be taken.
        var result = await core.Db.WriteAsync<(Balance? Balance, bool NotInRoom)>(async s =>
        {
            var playing = await s.FirstAsync("SELECT room_name FROM users WHERE user_id = @u", r => r.Str("room_name"), ("@u", c.UserId)).ConfigureAwait(false);
            // An empty room_name means the player has no room. Without the length test, an empty
            // RoomName would equal it and let an idle player through.
            if (room.Length == 0 || playing != room) return (null, true);
            var locked = await core.Ledger.LockAsync(s, [c.UserId]).ConfigureAwait(false);
            if (!locked.TryGetValue(c.UserId, out var bal)) return (null, false);
            // Bonus goes first, then deposit, then winnings. A price of 50 against bonus 30,
            // deposit 10 and winnings 100 gives legs of -30, -10 and -10.
            var legs = LedgerBook.SplitDebit(c.UserId, bal, price);
            if (legs is null) return (null, false);
            // The ledger rows and the gift_payments row share this reference.
            // RefundUndeliveredGiftsAsync uses it to find the legs and return each chip to its own
            // bucket.
            var reference = "gift:" + Secrets.NewToken();
            if (!await core.Ledger.PostAsync(s, reference, "gift", type == GiftType.Chat ? "Chat gift" : "Emoji gift", legs).ConfigureAwait(false)) return (null, false);
            // ClaimGiftAsync looks for exactly this user, room, type and cost, so the values
            // stored here must match those the match server claims with.
            await s.ExecAsync("INSERT INTO gift_payments(ref, user_id, room_name, gift_type, cost, created_ms) VALUES (@r, @u, @m, @g, @c, @t)",
                ("@r", reference), ("@u", c.UserId), ("@m", room), ("@g", (int)type), ("@c", (long)price), ("@t", core.NowMs)).ConfigureAwait(false);
            // Read inside the same transaction, so the balance already includes the debit.
            return (await core.Ledger.GetAsync(s, c.UserId).ConfigureAwait(false), false);
        }, c.Cancel, b => b.Balance is not null).ConfigureAwait(false);
        // The room is tested first because the balance is null in both refusals; the other order
        // would tell a player in the wrong room to buy chips.
        if (result.NotInRoom) throw new RpcRefusal("Gifts can be sent only during your match.");
        if (result.Balance is not { } after) throw new RpcRefusal("Insufficient Chips to send gift! Please buy chips");
        return RpcReply.Ok(new UpdateGoldData { UserId = c.UserId, Gold = after.Chips, Status = true }, "Gift sent");
    }

    // ---- Shop ----------------------------------------------------------------------------------------------------

    private sealed record Plan(int Id, string Name, long PriceCents, long ExtraCents, long Coins, string StoreKey, bool Active);

    /// <summary>
    /// The record is filled by position, so the order here must follow the Plan parameters;
    /// price_cents and extra_cents are both long and would swap unnoticed.
    /// </summary>
    private static Plan ReadPlan(DbRow r) => new(r.Int("plan_id"), r.Str("name"), r.Long("price_cents"), r.Long("extra_cents"), r.Long("coins"), r.Str("store_key"), r.Bool("is_active"));

    /// <summary>
    /// Only active plans are returned, and PlanPurchaseDetail uses this list too, so deactivating a
    /// plan also stops receipts for it from being credited. The plan id settles the order among
    /// equal prices.
    /// </summary>
    private Task<List<Plan>> PlansAsync(CancellationToken cancel) => core.Db.ReadAsync(s =>
        s.QueryAsync("SELECT plan_id, name, price_cents, extra_cents, coins, store_key, is_active FROM plans WHERE is_active = 1 ORDER BY price_cents, plan_id", ReadPlan), cancel);

    public async Task<RpcReply> GetPlanList(RpcContext c)
    {
        var plans = await PlansAsync(c.Cancel).ConfigureAwait(false);
        // Dividing by a decimal keeps the cents: 4999 becomes 49.99.
        return RpcReply.Ok(plans.Select(p => new GoldInAppPurchaseData
        {
            PurType = "InApp", PlanId = p.Id, PlanName = p.Name, PlanFor = "Chips", PlanPrice = p.PriceCents / 100m, Extra = p.ExtraCents / 100m,
            Coins = p.Coins, StoreKey = p.StoreKey, SpAction = "", IsActive = p.Active, Msg = "", Status = true, PlanType = "Coins",
            UserId = c.UserId, Name = p.Name, PlayerId = c.UserId, PaymentKey = "", PurchaseDate = "", paymenttype = "Sandbox", Platform = "Desktop",
        }).ToList());
    }

    public async Task<RpcReply> GetShopItem(RpcContext c)
    {
        var plans = await PlansAsync(c.Cancel).ConfigureAwait(false);
        // This model holds 32-bit whole numbers, so coins are capped at int.MaxValue and the price
        // is rounded, halves going to the even number: 250 cents shows as 2 and 350 as 4.
        return RpcReply.Ok(plans.Select(p => new ShopDataModel
        {
            Id = p.Id.ToString(CultureInfo.InvariantCulture), Coins = (int)Math.Min(p.Coins, int.MaxValue),
            Cost = (int)Math.Round(p.PriceCents / 100m, MidpointRounding.ToEven), Url = "",
        }).ToList());
    }

    /// <summary>Credits a store purchase once per receipt, after checking its signature, plan, price and buyer.</summary>
    public async Task<RpcReply> PlanPurchaseDetail(RpcContext c)
    {
        var planId = (int)c.Long("planId", 1, int.MaxValue);
        var receipt = core.Receipts.Verify(c.Trimmed("receipt"));
        // A receipt that fails verification and one made for another plan or player get the same
        // refusal.
        if (receipt is null || receipt.PlanId != planId || receipt.UserId != c.UserId) throw new RpcRefusal("The purchase receipt is not valid.");
        var plan = (await PlansAsync(c.Cancel).ConfigureAwait(false)).FirstOrDefault(p => p.Id == planId) ?? throw new RpcRefusal("Unknown plan.");
        // The chips are those of the price paid: a receipt for another price (an old or altered one) buys nothing.
        if (receipt.PriceCents != plan.PriceCents) throw new RpcRefusal("The purchase receipt is not valid.");
        // The purchase id is the operation key. When a receipt is sent again, OnceAsync finds the
        // key recorded and CreditAsync returns false before any chips move; the reply then carries
        // the unchanged balance.
        var credited = await core.Ledger.CreditAsync("purchase:" + receipt.PurchaseId, "purchase:" + receipt.PurchaseId, c.UserId, Bucket.Deposit,
            plan.Coins, "purchase", $"Bought {plan.Name}", c.Cancel).ConfigureAwait(false);
        var b = await BalanceAsync(c.UserId, c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(new InAppPurchaseData { Gold = N(b.Chips), UserId = c.UserId }, credited ? "Chips added to your wallet" : "This purchase was already credited");
    }

    // ---- Free chips ----------------------------------------------------------------------------------------------

    public Task<RpcReply> VideoBonusGold(RpcContext c) =>
        Task.FromResult(RpcReply.Ok(new VideoBonusGoldData { BonusGold = N(core.Options.VideoBonus) }));

    /// <summary>Grants a free-chip bonus when its interval has passed since the last one; the column marks the last grant.</summary>
    private async Task<(bool Granted, long Last)> GrantAsync(string userId, string column, TimeSpan interval, long amount, string narration, CancellationToken cancel,
        string? operationKey = null)
    {
        // The column name is written into the SQL text because a name cannot be a parameter, so
        // callers must pass a fixed name from code, as both do, and never request input.
        var now = core.NowMs;
        return await core.Db.WriteAsync(async s =>
        {
            // A key used before ends the call here, ahead of the interval test, and returns the
            // last grant's time.
            if (operationKey is not null && !await core.Ledger.OnceAsync(s, operationKey).ConfigureAwait(false))
                return (false, await s.LongAsync($"SELECT {column} FROM users WHERE user_id = @u", ("@u", userId)).ConfigureAwait(false));
            // Test and claim are one statement, so of two simultaneous calls only one changes the
            // row. With an interval of 3,600,000 ms and now at 10,000,000, a last grant at
            // 6,400,000 passes and one at 6,400,001 does not.
            var claimed = await s.ExecAsync($"UPDATE users SET {column} = @n WHERE user_id = @u AND {column} <= @limit",
                ("@n", now), ("@u", userId), ("@limit", now - (long)interval.TotalMilliseconds)).ConfigureAwait(false);
            // The column is unchanged in this case, so the value read is the earlier grant, from
            // which the caller works out the next one.
            if (claimed == 0)
                return (false, await s.LongAsync($"SELECT {column} FROM users WHERE user_id = @u", ("@u", userId)).ConfigureAwait(false));
            await core.Ledger.LockAsync(s, [userId]).ConfigureAwait(false);
            // The time in the reference keeps grants apart; HistoryAsync groups by reference and
            // would otherwise merge them into one entry.
            await core.Ledger.PostAsync(s, $"{column}:{userId}:{now}", "bonus", narration, [new Leg(userId, Bucket.Bonus, amount)]).ConfigureAwait(false);
            // A refused call fails the predicate, so its operation key is not kept either: a video
            // token turned down for the interval can be tried again while it is still valid.
            return (true, now);
        }, cancel, r => r.Item1).ConfigureAwait(false);
    }

    /// <summary>
    /// The text is in UTC, cut to whole seconds, and names no zone, so messages shown to the player
    /// add "UTC" themselves.
    /// </summary>
    private static string When(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The token is issued with the server's time, which RedeemVideoBonus later measures from.
    /// Seconds is rounded up, 29.5 to 30, so an app that waits that long does not redeem too early.
    /// </summary>
    public Task<RpcReply> VideoViewStart(RpcContext c) =>
        Task.FromResult(RpcReply.Ok(new VideoViewData
        {
            ViewToken = core.VideoViews.Issue(c.UserId, core.Clock.GetUtcNow()),
            Seconds = (int)Math.Ceiling(core.Options.VideoLength.TotalSeconds),
            BonusGold = N(core.Options.VideoBonus),
        }));

    public const string MsgWatchWhole = "Watch the whole video to get the bonus.";
    public const string MsgVideoExpired = "This video has expired. Please watch it again.";

    /// <summary>
    /// Grants the video bonus for a view token of this player whose video has played to its end on the server's
    /// clock, once per token and within the once-per-interval rule.
    /// </summary>
    public async Task<RpcReply> RedeemVideoBonus(RpcContext c)
    {
        var token = c.Trimmed("ViewToken");
        // A token that yields no issue time for this player gets the same message as one redeemed
        // too soon.
        var issued = core.VideoViews.IssuedAt(token, c.UserId) ?? throw new RpcRefusal(MsgWatchWhole);
        var watched = core.Clock.GetUtcNow() - issued;
        // Both limits are inclusive: a token exactly VideoLength old is accepted, and so is one
        // exactly VideoTokenLifetime old.
        if (watched < core.Options.VideoLength) throw new RpcRefusal(MsgWatchWhole);
        if (watched > core.Options.VideoTokenLifetime) throw new RpcRefusal(MsgVideoExpired);
        var interval = core.Options.VideoBonusInterval;
        // The key holds a hash of the token, so the operations table does not store the token
        // itself.
        var (granted, last) = await GrantAsync(c.UserId, "video_bonus_ms", interval, core.Options.VideoBonus, "Video bonus", c.Cancel,
            "video:" + Secrets.Sha256Hex(token)).ConfigureAwait(false);
        // After a grant, last is the time of this call; after a refusal it is the earlier grant.
        // The same sum therefore gives the next time for both the refusal and the reply.
        var next = last + (long)interval.TotalMilliseconds;
        if (!granted) throw new RpcRefusal($"Your next video bonus is available at {When(next)} UTC.");
        var b = await BalanceAsync(c.UserId, c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(new ReedemVideoBonusData
        {
            userId = c.UserId, bonusGold = N(core.Options.VideoBonus), totalGold = N(b.Chips), lastRedeemed = When(last),
            currentDate = When(core.NowMs), upComingRedeemOn = When(next),
        }, "Video bonus added");
    }

    public async Task<RpcReply> GetOfferDetail(RpcContext c)
    {
        var last = await core.Db.ReadAsync(s => s.LongAsync("SELECT offer_ms FROM users WHERE user_id = @u", ("@u", c.UserId)), c.Cancel).ConfigureAwait(false);
        // Zero is reached exactly when GrantAsync's interval test would pass, and a time already
        // past is held at zero.
        var left = Math.Max(0, last + (long)core.Options.OfferInterval.TotalMilliseconds - core.NowMs);
        // Milliseconds are rounded up to seconds: 1 gives 1, 1000 gives 1, 1001 gives 2 and 0
        // stays 0. The app therefore sees 0 only once the chest is ready.
        return RpcReply.Ok(new OfferDetailModel { TotalSecond = (left + 999) / 1000, Coin = core.Options.OfferCoins });
    }

    public async Task<RpcReply> CollectOffer(RpcContext c)
    {
        // No operation key is passed, so the interval test on offer_ms alone stops a second
        // collection.
        var (granted, _) = await GrantAsync(c.UserId, "offer_ms", core.Options.OfferInterval, core.Options.OfferCoins, "Free chest", c.Cancel).ConfigureAwait(false);
        if (!granted) throw new RpcRefusal("The free chest is not ready yet.");
        return RpcReply.Ok(null, $"{core.Options.OfferCoins} chips collected");
    }

    // ---- History -------------------------------------------------------------------------------------------------

    /// <summary>
    /// The owner's ledger, newest first, one entry per operation (a stake split over balances is one entry):
    /// the newest 500, or page <paramref name="page"/> (from 1) of <see cref="LedgerDataModel.PageSize"/>.
    /// </summary>
    public static Task<List<HistoryDataModel>> HistoryAsync(DbSession s, string userId, int page = 0)
    {
        // The cast to long comes before the multiplication, so a very high page number cannot
        // overflow. Page 1 starts at offset 0, page 3 at two page sizes; zero or a negative page
        // selects the newest 500.
        var (limit, offset) = page > 0 ? (LedgerDataModel.PageSize, (long)(page - 1) * LedgerDataModel.PageSize) : (500, 0L);
        // The sum covers only this user's rows, so the house or escrow side of a posting does not
        // cancel it out. The order follows the lowest entry id of each group, not its time.
        return s.QueryAsync("""
            SELECT kind, narration, SUM(amount) AS total, MIN(created_ms) AS at_ms
            FROM ledger WHERE user_id = @u GROUP BY ref, kind, narration ORDER BY MIN(entry_id) DESC LIMIT @limit OFFSET @offset
            """,
            r =>
            {
                // The sign moves into transType and the amount is shown without it: legs of -30,
                // -10 and -10 become "50" and "Debit". A total of zero counts as a credit.
                var total = r.Long("total");
                return new HistoryDataModel { dateTime = When(r.Long("at_ms")), naration = r.Str("narration"), amount = N(Math.Abs(total)), transType = total >= 0 ? "Credit" : "Debit" };
            }, ("@u", userId), ("@limit", limit), ("@offset", offset));
    }

    public async Task<RpcReply> GetHistoryData(RpcContext c) =>
        RpcReply.Ok(await core.Db.ReadAsync(s => HistoryAsync(s, c.UserId), c.Cancel).ConfigureAwait(false));
}
