using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvik.App.Platform.Store;

/// <summary>The settings file on disk: plain values by kind, protected values as sealed text.</summary>
internal sealed class SettingsFile
{
    public const int CurrentVersion = 1;

    public int Version { get; set; } = CurrentVersion;
    public Dictionary<string, string?>? Strings { get; set; }
    public Dictionary<string, int>? Ints { get; set; }
    public Dictionary<string, string?>? Protected { get; set; }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>Decodes the file; null with a reason when it is not a settings file we can read.</summary>
    public static SettingsFile? Parse(byte[] bytes, out string problem)
    {
        problem = "";
        try
        {
            var file = JsonSerializer.Deserialize<SettingsFile>(bytes, Json);
            if (file is null) problem = "the file holds no settings";
            else if (file.Version != CurrentVersion) problem = $"unknown format version {file.Version}";
            else return file;
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        return null;
    }
}
