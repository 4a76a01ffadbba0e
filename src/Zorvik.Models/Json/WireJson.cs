using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Zorvik.Models.Json;

/// <summary>
/// The one set of JSON options every record uses, on the client and the server: public fields and properties
/// under their declared names (case and misspellings kept), in declaration order, nulls written, enums as
/// numbers unless the enum itself asks for names. Reading ignores letter case and tolerates numbers in strings,
/// since peers written against the same records do both.
/// </summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = Create(indented: false);

    /// <summary>The same options, indented, for files people read.</summary>
    public static readonly JsonSerializerOptions Indented = Create(indented: true);

    private static JsonSerializerOptions Create(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            PropertyNameCaseInsensitive = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = indented,
            MaxDepth = 32,
            // Generated code for the match events' records, reflection for the rest; the same member order for both.
            TypeInfoResolver = JsonTypeInfoResolver.Combine(WireJsonContext.Default, new DefaultJsonTypeInfoResolver())
                .WithAddedModifier(InDeclarationOrder),
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// The default resolver lists properties before fields and a derived type's members before its base's;
    /// peers expect members in the order they are written: base first, then as declared (an explicit
    /// [JsonPropertyOrder] still wins). Auto-properties sort by their backing field, so fields and properties
    /// interleave as written; computed properties follow the stored members.
    /// </summary>
    private static void InDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var sorted = info.Properties
            .Select((p, index) => (p, index, key: SortKey(p)))
            .OrderBy(x => x.p.Order).ThenBy(x => x.key.Depth).ThenBy(x => x.key.Rank).ThenBy(x => x.index)
            .Select(x => x.p)
            .ToList();
        info.Properties.Clear();
        foreach (var p in sorted) info.Properties.Add(p);
    }

    private static (int Depth, long Rank) SortKey(JsonPropertyInfo property)
    {
        if (property.AttributeProvider is not MemberInfo member || member.DeclaringType is null) return (int.MaxValue, long.MaxValue);
        var depth = 0;
        for (var t = member.DeclaringType.BaseType; t is not null; t = t.BaseType) depth++;
        var stored = member switch
        {
            FieldInfo f => f,
            PropertyInfo p => member.DeclaringType.GetField($"<{p.Name}>k__BackingField",
                BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic),
            _ => null,
        };
        // Field tokens follow declaration order; members without a field come after them, in their own order.
        return stored is not null ? (depth, stored.MetadataToken) : (depth, (1L << 32) + member.MetadataToken);
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Decodes <paramref name="json"/>; false (never an exception) when it is not valid for T.</summary>
    public static bool TryDeserialize<T>(string? json, out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            return value is not null;
        }
        catch (JsonException) { return false; }
        catch (NotSupportedException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
