/*
 * Holds one banner's image address, text and link as strings that start empty, not null.
 */
namespace Zorvik.Models.Rpc;

/// <summary>One lobby banner.</summary>
public sealed class GameSliderModel
{
    public string Id { get; set; } = "";
    public string ImageUrl { get; set; } = "";
    public string SliderText { get; set; } = "";
    public string Url { get; set; } = "";
}
