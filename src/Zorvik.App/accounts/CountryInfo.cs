using Zorvik.App.Platform;
using Zorvik.Models.Json;

namespace Zorvik.App.Accounts;

/// <summary>One entry of the packaged "country_codes.json": name, two-letter short name, dialling code.</summary>
public sealed class CountryInfo
{
    public string name { get; set; } = "";
    public string short_name { get; set; } = "";
    public string code { get; set; } = "";

    public const string FileName = "country_codes.json";

    /// <summary>Where the packaged file is read from (tests point it elsewhere).</summary>
    public static string FilePath = Path.Combine(AppContext.BaseDirectory, "assets", "data", FileName);

    /// <summary>The packaged list; empty (logged) when the file is missing or unreadable.</summary>
    public static List<CountryInfo> Load()
    {
        try
        {
            if (!File.Exists(FilePath)) { Log.Warning($"{FileName} is missing; no countries to choose from"); return []; }
            var text = File.ReadAllText(FilePath);
            if (string.IsNullOrWhiteSpace(text)) return [];
            if (WireJson.TryDeserialize<List<CountryInfo>>(text, out var list) && list is not null) return list.Where(c => c is not null).ToList();
            Log.Warning($"{FileName} is not a country list");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} could not be read: {e.Message}");
        }
        return [];
    }
}
