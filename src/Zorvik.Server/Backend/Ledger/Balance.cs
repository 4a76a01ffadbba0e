/*
 * Carries an account's three balances as one value and sums them.
 */
namespace Zorvik.Server.Backend.Ledger;

public sealed record Balance(long Winning, long Bonus, long Deposit)
{
    public long Chips => Winning + Bonus + Deposit;
}
