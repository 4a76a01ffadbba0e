namespace Zorvik.Server.Backend.Ledger;

/// <summary>The three balances of an account; chips are their sum. Only winnings can be withdrawn.</summary>
public enum Bucket
{
    Winning,
    Bonus,
    Deposit,
}
