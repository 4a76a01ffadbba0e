/*
 * Describes one shop item, with coins and cost as whole numbers that start at 0.
 */
namespace Zorvik.Models.Rpc;

/// <summary>One shop item.</summary>
public sealed class ShopDataModel
{
    public string Id { get; set; } = "";
    public int Coins { get; set; }
    public int Cost { get; set; }
    public string Url { get; set; } = "";
}
