/*
 * Checks the README's layout table against the folders on disk. It finds the repository root,
 * reads the README line by line, and collects the folders named in table rows that do not exist.
 * The single assert at the end lists them all in one failure.
 */
using System.Text.RegularExpressions;

namespace Zorvik.App.Tests.Docs;

/// <summary>The README's repository layout names only folders that exist.</summary>
public sealed class ReadmeTests
{
    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder to the first parent that holds the solution file.
        // Parent is null at the drive's root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorvik.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found above the test folder");
    }

    [Fact]
    public void Every_folder_the_layout_table_names_exists()
    {
        var root = RepoRoot();
        var missing = new List<string>();
        foreach (var line in File.ReadLines(Path.Combine(root, "README.md")))
        {
            // A layout row: | `folder/` | what ... `sub/`, `sub/` ... |
            var row = Regex.Match(line, @"^\| `(?<dir>[^`]+/)` \| (?<what>.*)\|$");
            if (!row.Success) continue;
            var dir = row.Groups["dir"].Value;
            if (!Directory.Exists(Path.Combine(root, dir))) missing.Add(dir);
            foreach (System.Text.RegularExpressions.Match sub in Regex.Matches(row.Groups["what"].Value, @"`(?<sub>[a-z_]+/)`"))
            {
                var name = sub.Groups["sub"].Value;
                // A folder in the description may lie under the row's own folder or under the
                // root, so it is missing only when both are absent.
                if (!Directory.Exists(Path.Combine(root, dir, name)) && !Directory.Exists(Path.Combine(root, name))) missing.Add(dir + name);
            }
        }
        Assert.Empty(missing);
    }
}
