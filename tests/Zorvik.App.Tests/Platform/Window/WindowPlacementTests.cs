using Zorvik.App.Platform.Window;
using Zorvik.App.Shell;

namespace Zorvik.App.Tests.Platform.Window;

public sealed class WindowPlacementTests
{
    public static TheoryData<int?, int?, int, int, int, int, (int, int, int, int)> Places => new()
    {
        // No place known: centred in the part of the monitor the desktop's bars leave (1080 tall: 43 px each side).
        { null, null, 540, 950, 1920, 1080, (690, 65, 540, 950) },
        // Taller than the monitor allows: shrunk to fit, never larger.
        { null, null, 900, 1600, 1920, 1080, (510, 43, 900, 994) },
        // A kept place that fits stays as it was.
        { 100, 200, 540, 700, 1920, 1080, (100, 200, 540, 700) },
        // A place off the monitor (a screen that is gone) comes back onto it.
        { 3000, -50, 540, 700, 1920, 1080, (1380, 43, 540, 700) },
        // Below the smallest readable size: brought up to it.
        { 10, 50, 200, 300, 1920, 1080, (10, 50, 360, 640) },
        // A monitor smaller than that minimum: the monitor wins.
        { null, null, 360, 640, 320, 480, (0, 19, 320, 442) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_window_lies_wholly_on_the_monitor_at_a_readable_size(int? x, int? y, int w, int h, int monW, int monH, (int, int, int, int) expected)
    {
        var (minW, minH) = WindowSettings.MinimumWindowSize(1080, 1920);
        Assert.Equal((360, 640), (minW, minH));
        Assert.Equal(expected, WindowSettings.Place(x, y, w, h, monW, monH, minW, minH));
    }

    [Theory]
    [InlineData("100 200 540 960\n", true)]
    [InlineData("-1920 0 540 960", true)]
    [InlineData("", false)]
    [InlineData("100 200 540", false)]
    [InlineData("a b c d", false)]
    [InlineData("0 0 5 5", false)]
    [InlineData("0 0 540 960 7", false)]
    public void A_kept_place_is_read_back_and_a_damaged_one_is_none(string text, bool read)
    {
        Assert.Equal(read, WindowPlacement.Parse(text) is not null);
    }
}
