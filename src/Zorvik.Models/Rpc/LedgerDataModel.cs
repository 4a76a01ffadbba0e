namespace Zorvik.Models.Rpc;

/// <summary>The body of "api/userledger".</summary>
public sealed class LedgerDataModel
{
    public string success { get; set; } = "";
    public string message { get; set; } = "";
    public List<HistoryDataModel> data { get; set; } = [];
}
