/*
 * Pairs a country's id and name with its flag, all as text.
 */
namespace Zorvik.Models.Rpc;

/// <summary>One country.</summary>
public sealed class CountryData
{
    public string CountryId { get; set; } = "";
    public string CountryName { get; set; } = "";
    public string CountryFlag { get; set; } = "";
}
