namespace Zorvik.Models.Rpc;

/// <summary>One ledger entry as the wallet history shows it.</summary>
public sealed class HistoryDataModel
{
    public string dateTime { get; set; } = "";
    public string naration { get; set; } = "";
    public string amount { get; set; } = "";
    public string transType { get; set; } = "";
}
