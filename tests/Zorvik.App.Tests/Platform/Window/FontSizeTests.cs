using Zorvik.App.Platform.Window;

namespace Zorvik.App.Tests.Platform.Window;

public class FontSizeTests
{
    [Theory]
    [InlineData(0f, 6)]
    [InlineData(float.NaN, 6)]
    [InlineData(5.2f, 6)]
    [InlineData(8f, 8)]
    [InlineData(11.6f, 12)]
    [InlineData(40.4f, 40)]
    [InlineData(42f, 42)]
    [InlineData(48f, 49)]
    [InlineData(96f, 96)]
    public void TextIsRasterisedAtWholePixelsThenInFivePercentSteps(float wanted, int bucket) =>
        Assert.Equal(bucket, FontSet.PixelSize(wanted));

    [Fact]
    public void BucketsStayCloseToTheWantedSizeAndAResizeReusesFewOfThem()
    {
        var used = new HashSet<int>();
        for (var scale = 1 / 3f; scale <= 2f; scale += 0.001f)
        {
            // Dragging a window from its smallest to twice the layout size, for the texts of one screen.
            foreach (var units in (ReadOnlySpan<float>)[24, 32, 44, 64, 96])
            {
                var wanted = units * scale;
                var bucket = FontSet.PixelSize(wanted);
                Assert.InRange(bucket, wanted * 0.97f - 0.5f, wanted * 1.03f + 0.5f);
                used.Add(bucket);
            }
        }
        // Every size from 8 to 40 px, then about 5 % steps up to 192 px: a few dozen atlases, not one per frame.
        Assert.InRange(used.Count, 30, 70);
    }
}
