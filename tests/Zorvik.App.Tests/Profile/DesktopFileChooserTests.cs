/*
 * Checks how the desktop file chooser asks for a picture on Linux and how it reads each answer.
 * LinuxAsync tries the portal first, then zenity, then kdialog, and here both the portal and the
 * process runner are replaced by fakes, so no real dialog opens. The remaining tests call the
 * parsing of tool output and portal responses, and the building of the macOS command, directly.
 */
using System.ComponentModel;
using System.Diagnostics;
using Zorvik.App.Profile;

namespace Zorvik.App.Tests.Profile;

public sealed class DesktopFileChooserTests
{
    /// <summary>
    /// Stands in for the programs on the machine: a listed tool exits with the given code and
    /// output, any other fails to start.
    /// </summary>
    private sealed class Tools(params (string File, int Code, string Output)[] installed)
    {
        public List<ProcessStartInfo> Started { get; } = new();

        public Task<(int, string)> Run(ProcessStartInfo psi, CancellationToken _)
        {
            // Recorded before the lookup, so an attempt to start a missing tool is listed too.
            Started.Add(psi);
            foreach (var t in installed)
                if (t.File == psi.FileName) return Task.FromResult((t.Code, t.Output));
            // Process.Start throws this same exception type when the program cannot be found,
            // which makes the chooser move on to the next tool.
            throw new Win32Exception(2, "No such file or directory");
        }
    }

    private static DesktopFileChooser Chooser(Tools tools, Func<string, CancellationToken, Task<FileChoice?>> portal) =>
        new() { Run = tools.Run, Portal = portal };

    [Fact]
    public async Task Without_a_portal_zenity_is_asked_then_kdialog_and_the_title_goes_as_one_argument()
    {
        // The space and semicolon in the name must come through untouched; only the line end is
        // dropped.
        var tools = new Tools(("kdialog", 0, "/home/p/Pictures/me; rm -rf ~.png\n"));
        var choice = await Chooser(tools, (_, _) => throw new InvalidOperationException("org.freedesktop.DBus.Error.ServiceUnknown"))
            .LinuxAsync("Pick Image", default);
        Assert.Equal("/home/p/Pictures/me; rm -rf ~.png", choice.Path);
        Assert.Equal(["zenity", "kdialog"], tools.Started.Select(p => p.FileName));
        Assert.All(tools.Started, p => Assert.False(p.UseShellExecute));
        // The two tools take the title differently: zenity as one --title= argument, kdialog as a
        // flag followed by its value.
        Assert.Contains("--title=Pick Image", tools.Started[0].ArgumentList);
        Assert.Equal(["--title", "Pick Image"], tools.Started[1].ArgumentList.Take(2));
    }

    [Fact]
    public async Task The_portal_answers_first_and_a_cancel_anywhere_is_a_cancel()
    {
        // Zenity would report a cancel if asked, so the path below can only come from the portal.
        var tools = new Tools(("zenity", 1, ""));
        Assert.Equal("/tmp/a.png", (await Chooser(tools, (_, _) => Task.FromResult<FileChoice?>(new FileChoice("/tmp/a.png"))).LinuxAsync("t", default)).Path);
        Assert.Empty(tools.Started);
        // A null from the portal is no answer rather than a cancel, so zenity is asked and its
        // exit code 1 is the cancel.
        Assert.True((await Chooser(tools, (_, _) => Task.FromResult<FileChoice?>(null)).LinuxAsync("t", default)).IsCancelled);
        Assert.True((await Chooser(new Tools(), (_, _) => Task.FromResult<FileChoice?>(null)).LinuxAsync("t", default)).Error is not null);
    }

    /// <summary>
    /// Exit code 0 with no output counts as a cancel, while code 5 gives neither a path nor a
    /// cancel.
    /// </summary>
    [Theory]
    [InlineData(0, "/a/b.png\n", "/a/b.png", false)]
    [InlineData(1, "", null, true)]
    [InlineData(0, "", null, true)]
    [InlineData(5, "", null, false)]
    public void Tool_exit_codes_mean_a_choice_a_cancel_or_a_failure(int code, string output, string? path, bool cancelled)
    {
        var c = DesktopFileChooser.FromTool(code, output);
        Assert.Equal((path, cancelled), (c.Path, c.IsCancelled));
    }

    [Fact]
    public void The_portals_response_gives_a_local_file_a_cancel_or_a_refusal()
    {
        // The address is decoded on the way, so %20 becomes a space in the path.
        Assert.Equal("/home/p/a b.png", PortalChooser.FromResponse(0, new Dictionary<string, object> { ["uris"] = new[] { "file:///home/p/a%20b.png" } }).Path);
        Assert.True(PortalChooser.FromResponse(1, new Dictionary<string, object>()).IsCancelled);
        Assert.NotNull(PortalChooser.FromResponse(2, new Dictionary<string, object>()).Error);
        Assert.NotNull(PortalChooser.FromResponse(0, new Dictionary<string, object> { ["uris"] = new[] { "https://x/a.png" } }).Error);
    }

    [Fact]
    public void The_mac_title_is_the_scripts_argument_not_part_of_the_script()
    {
        // The quote in this title would end a string inside the script, so the title has to stay
        // in the last argument.
        var psi = DesktopFileChooser.Osascript("Pick \" & do shell script \"x");
        Assert.Equal("Pick \" & do shell script \"x", psi.ArgumentList[^1]);
        Assert.DoesNotContain(psi.ArgumentList.Take(psi.ArgumentList.Count - 1), a => a.Contains("do shell script"));
    }
}
