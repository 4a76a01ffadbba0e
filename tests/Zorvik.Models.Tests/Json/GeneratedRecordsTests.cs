/*
 * Checks that the JSON that WireJson.Options writes for each event record equals, character for
 * character, what a reflection-based option set writes. CreateBefore builds that reference once,
 * EventRecords collects the record types by reflection, and Filled and List build populated
 * samples of them. A public class newly nested in ModelSocialProfile therefore joins the
 * comparison without a change here. A separate test covers what the reader tolerates in
 * hand-written text.
 */
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Zorvik.Models.Events;
using Zorvik.Models.Json;

namespace Zorvik.Models.Tests.Json;

/// <summary>
/// The match events' records are serialized by generated code now. Peers read the text member by member in the
/// order written, so every record must come out exactly as reflection wrote it, and read back the same way.
/// </summary>
public sealed class GeneratedRecordsTests
{
    /// <summary>The records' options as they were: reflection with the declaration-order rule.</summary>
    private static readonly JsonSerializerOptions Before = CreateBefore();

    private static JsonSerializerOptions CreateBefore()
    {
        // The rule is a non-public method of WireJson, so it is bound by name. Renaming it still
        // compiles, but GetMethod then returns null and the static field Before fails to
        // initialize, which fails the whole class.
        var order = (Action<JsonTypeInfo>)Delegate.CreateDelegate(typeof(Action<JsonTypeInfo>),
            typeof(WireJson).GetMethod("InDeclarationOrder", BindingFlags.NonPublic | BindingFlags.Static)!);
        return new JsonSerializerOptions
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
            MaxDepth = 32,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { order } },
        };
    }

    public static TheoryData<Type> EventRecords()
    {
        var data = new TheoryData<Type>();
        // GetNestedTypes without flags returns public types only, and IsClass drops enums and
        // structs.
        foreach (var t in typeof(ModelSocialProfile).GetNestedTypes().Where(t => t.IsClass)) data.Add(t);
        data.Add(typeof(ModelJson.PinToMove));
        return data;
    }

    /// <summary>Every member set to something of its own (text named after it, numbers counting up, lists of one).</summary>
    private static object Filled(Type type, int depth = 0)
    {
        var value = Activator.CreateInstance(type)!;
        // Numbers and flags share this counter: members int, int, bool get 1, 2 and false, because
        // 3 is odd. It starts again at 1 in each nested record.
        var n = 1;
        foreach (var m in type.GetMembers(BindingFlags.Public | BindingFlags.Instance).Where(m => m is FieldInfo or PropertyInfo { CanWrite: true }))
        {
            var kind = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
            // The quotes and the é put the encoder to work in each text member. A generic type is
            // taken for a list. At depth 2 nested records and lists become null, which ends the
            // recursion for types that contain themselves.
            object? v = kind == typeof(string) ? m.Name + " \"é\"" : kind == typeof(int) || kind == typeof(long) ? Convert.ChangeType(n++, kind)
                : kind == typeof(bool) ? n++ % 2 == 0 : kind.IsGenericType && depth < 2 ? List(kind, depth)
                : kind.IsClass && depth < 2 ? Filled(kind, depth + 1) : null;
            if (m is FieldInfo field) field.SetValue(value, v);
            else ((PropertyInfo)m).SetValue(value, v);
        }
        return value;
    }

    private static object List(Type listType, int depth)
    {
        var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
        list.Add(Filled(listType.GetGenericArguments()[0], depth + 1));
        return list;
    }

    [Theory]
    [MemberData(nameof(EventRecords))]
    public void Each_event_record_is_written_and_read_as_reflection_did(Type type)
    {
        foreach (var value in new[] { Activator.CreateInstance(type)!, Filled(type) })
        {
            var earlier = JsonSerializer.Serialize(value, type, Before);
            Assert.Equal(earlier, JsonSerializer.Serialize(value, type, WireJson.Options));
            // Only the reading side is under test here: the text is read with WireJson.Options but
            // written again by the reference, so a member lost or changed in reading shows up as a
            // difference.
            Assert.Equal(earlier, JsonSerializer.Serialize(JsonSerializer.Deserialize(earlier, type, WireJson.Options), type, Before));
            var list = typeof(List<>).MakeGenericType(type);
            var many = List(list, 0);
            Assert.Equal(JsonSerializer.Serialize(many, list, Before), JsonSerializer.Serialize(many, list, WireJson.Options));
        }
        Assert.True(WireJson.Options.TryGetTypeInfo(type, out _));
    }

    [Fact]
    public void Reading_still_ignores_letter_case_takes_numbers_in_strings_comments_and_trailing_commas()
    {
        // One text holds all four liberties: a leading comment, names in other letter case, the 6
        // in quotes and a comma before the closing brace.
        Assert.True(WireJson.TryDeserialize<ModelSocialProfile.DiceNumberModel>(
            "/* a roll */ {\"userid\":\"u1\",\"DICE_NUMBER\":\"6\",\"IsAutoMove\":true,}", out var dice));
        Assert.Equal(("u1", 6, true), (dice!.UserId, dice.Dice_Number, dice.IsAutoMove));
    }
}
