/*
 * Compares docs/protocol.md with the code in both directions. One test starts a backend, takes the
 * call names from its catalogue and looks for a table row for each, then for a listing of the
 * records those rows name. The other starts from the listings, serialises a new instance of each
 * record and compares member names. Both find their text by exact Markdown shape, so a change of
 * layout can fail them too.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;
using Zorvik.Server.Tests.Backend;

namespace Zorvik.Server.Tests.Gateway;

/// <summary>The protocol document is what independent clients are written from: it must not fall behind the code.</summary>
public sealed partial class ProtocolDocumentTests
{
    private static string Document()
    {
        // Climbs from the test binaries' folder, so the build's output depth does not matter; the
        // nearest match wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "docs", "protocol.md");
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("docs/protocol.md above " + AppContext.BaseDirectory);
    }

    [Theory, Sqlite]
    public async Task EveryRemoteCallOfTheCatalogueHasItsRowAndItsAnswerRecordIsWrittenOut(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var doc = Document();
        var missing = t.Backend.Catalogue.Calls.Keys.Where(name => !doc.Contains($"| `{name}` |", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "calls missing from docs/protocol.md: " + string.Join(", ", missing));

        // Every record a call row names as its answer has its members listed.
        var rows = doc.Split('\n').Where(l => t.Backend.Catalogue.Calls.Keys.Any(n => l.StartsWith($"| `{n}` |", StringComparison.Ordinal)));
        // A row starts with a pipe, so piece 0 is empty and piece 4 is the fourth column. An extra
        // pipe in an earlier cell would shift it.
        var named = rows.SelectMany(r => RecordName().Matches(r.Split('|')[4]).Select(m => m.Groups[1].Value)).Distinct().ToList();
        Assert.NotEmpty(named);
        Assert.All(named, n => Assert.Contains($"- `{n}`: ", doc));
    }

    [Fact]
    public void EveryRecordListedHasExactlyTheMembersItIsWrittenWith()
    {
        // Grouping by name keeps two types with the same short name from throwing in ToDictionary;
        // the first is used.
        var types = typeof(RpcResponseModel).Assembly.GetTypes().Where(x => x.IsClass && x.IsPublic || x.IsNestedPublic)
            .GroupBy(x => x.Name).ToDictionary(g => g.Key, g => g.First());
        var doc = Document();
        var listed = new[] { "### Answer records", "### Match event payloads" }
            .SelectMany(heading => Section(doc, heading).Split('\n'))
            .Select(l => Listing().Match(l)).Where(m => m.Success).ToList();
        // Guards against a pattern that no longer matches, which would leave the loop nothing to
        // check.
        Assert.True(listed.Count > 50, $"only {listed.Count} records listed");
        foreach (var m in listed)
        {
            var name = m.Groups[1].Value;
            Assert.True(types.TryGetValue(name, out var type), $"docs list {name}, which is no record");
            var documented = MemberName().Matches(m.Groups[2].Value).Select(x => x.Groups[1].Value).ToList();
            using var written = JsonDocument.Parse(JsonSerializer.Serialize(Activator.CreateInstance(type!), type!, WireJson.Options));
            // The lists are compared in order, so members must be documented in the order they are
            // serialised.
            Assert.Equal(written.RootElement.EnumerateObject().Select(p => p.Name).ToList(), documented);
        }
    }

    /// <summary>The text under a heading, up to the next heading of the same or a higher level.</summary>
    private static string Section(string doc, string heading)
    {
        var start = doc.IndexOf(heading + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "no section " + heading);
        var level = heading.TakeWhile(ch => ch == '#').Count();
        var next = Regex.Match(doc[(start + heading.Length)..], $"\\n#{{1,{level}}} ");
        // The search began after the heading, so its length is added back. For "###" the pattern
        // stops at one to three hashes and a space, and "####" stays inside.
        return next.Success ? doc.Substring(start, heading.Length + next.Index) : doc[start..];
    }

    [GeneratedRegex(@"`([A-Z][A-Za-z_]+)`")]
    private static partial Regex RecordName();

    [GeneratedRegex(@"^- `([A-Za-z_]+)`: (.*)$")]
    private static partial Regex Listing();

    /// <summary>
    /// The space after the closing backtick is required: a quoted word followed by a comma is not
    /// taken as a member.
    /// </summary>
    [GeneratedRegex(@"`([A-Za-z_0-9]+)` ")]
    private static partial Regex MemberName();
}
