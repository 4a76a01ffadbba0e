namespace Zorvik.Models.Rpc;

/// <summary>The body of "api/userledger".</summary>
public sealed class LedgerDataModel
{
    /// <summary>Entries in one page when the request names a "Page"; without one the newest entries come at once.</summary>
    public const int PageSize = 50;

    public string success { get; set; } = "";
    public string message { get; set; } = "";
    public List<HistoryDataModel> data { get; set; } = [];
}
