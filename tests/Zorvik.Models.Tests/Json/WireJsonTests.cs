/*
 * Pins how WireJson writes and reads a small record made of fields, properties, a base class and
 * two kinds of enum. The expected texts come from the initializers and the member order of
 * BaseRecord and MixedRecord, so changing either means changing the expected strings too. The
 * tests cover writing, tolerant reading, refusal of bad input and the indented options.
 */
using System.Text.Json.Serialization;
using Zorvik.Models.Json;

namespace Zorvik.Models.Tests.Json;

public sealed class WireJsonTests
{
    public enum Plain { None = 0, Online = 1, Private = 2 }

    /// <summary>
    /// The converter makes this enum travel by name, while Plain goes out as its number: Private is
    /// written as 2, Google as "Google".
    /// </summary>
    [JsonConverter(typeof(JsonStringEnumConverter))]
    public enum Named { Login = 0, Signup = 1, Facebook = 2, Google = 3 }

    public class BaseRecord
    {
        public string? userId;
        public int Level { get; set; } = 3;
    }

    // Fields and properties interleaved, on top of a base: written base first, then as declared.
    public sealed class MixedRecord : BaseRecord
    {
        public string naration = "n";
        public long CurrentGold { get; set; } = 12;
        public string? Ranke;
        public Plain GameMode = Plain.Private;
        public Named loginType = Named.Google;
        public bool IsBot;
    }

    [Fact]
    public void Members_are_written_in_declaration_order_with_nulls_and_enums_as_declared()
    {
        Assert.Equal(
            "{\"userId\":null,\"Level\":3,\"naration\":\"n\",\"CurrentGold\":12,\"Ranke\":null,\"GameMode\":2,\"loginType\":\"Google\",\"IsBot\":false}",
            WireJson.Serialize(new MixedRecord()));
    }

    [Fact]
    public void Reading_ignores_letter_case_and_accepts_numbers_in_strings()
    {
        // The quoted 9000000000 is beyond the range of int, so it also shows that long members are
        // read at full width.
        Assert.True(WireJson.TryDeserialize<MixedRecord>(
            "{\"USERID\":\"u1\",\"level\":\"7\",\"currentgold\":\"9000000000\",\"gamemode\":1,\"LOGINTYPE\":\"facebook\"}",
            out var record));
        Assert.Equal(("u1", 7, 9000000000L, Plain.Online, Named.Facebook),
            (record!.userId, record.Level, record.CurrentGold, record.GameMode, record.loginType));
        // A member absent from the text keeps the value of its initializer.
        Assert.Equal("n", record.naration);
    }

    /// <summary>
    /// The text "null" is valid JSON yet counts as failure, so a true result comes with a record.
    /// The later rows are a cut-off text, a value of the wrong type, an array in place of an object
    /// and a name that the enum lacks.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("{\"Level\":")]
    [InlineData("{\"Level\":\"many\"}")]
    [InlineData("[1,2]")]
    [InlineData("{\"loginType\":\"Twitter\"}")]
    public void Bad_json_gives_false_not_an_exception(string? json)
    {
        Assert.False(WireJson.TryDeserialize<MixedRecord>(json, out _));
    }

    [Fact]
    public void Indented_output_keeps_the_same_members_and_order()
    {
        var compact = WireJson.Serialize(new MixedRecord());
        var indented = System.Text.Json.JsonSerializer.Serialize(new MixedRecord(), WireJson.Indented);
        Assert.Contains('\n', indented);
        // Trimming and joining the lines undoes the indentation, and the replacement removes the
        // space after each colon, so "Level": 3 becomes "Level":3. This works as long as no text
        // value contains a quote, colon and space in a row.
        Assert.Equal(compact, string.Concat(indented.Split('\n').Select(l => l.Trim())).Replace("\": ", "\":"));
    }
}
