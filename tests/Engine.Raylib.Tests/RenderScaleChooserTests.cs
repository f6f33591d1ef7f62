namespace Engine.Raylib.Tests;

/// <summary>
/// Seconds of 60 Hz frames whose work depends on the render scale as a scene would make it: a fixed part and a part
/// that grows with the pixels drawn (scale squared).
/// </summary>
public sealed class RenderScaleChooserTests
{
    private const double Period = 1.0 / 60;

    private static List<float> Run(RenderScaleChooser chooser, int seconds, Func<float, double> workMs)
    {
        var scales = new List<float>();
        for (var s = 0; s < seconds; s++)
        {
            for (var f = 0; f < 60; f++) chooser.Frame(workMs(chooser.Scale) / 1000, Period, Period);
            scales.Add(chooser.Scale);
        }
        return scales;
    }

    [Theory]
    // fixed ms, ms of pixels at full scale → the scale it settles on
    [InlineData(3.0, 4.0, 1f)]     // 7 ms of 16.7: full resolution
    [InlineData(3.0, 14.0, 0.75f)] // 17 ms at full, 10.9 at 0.75
    [InlineData(3.0, 30.0, 0.5f)]  // 33 ms at full, 19.9 at 0.75, 10.5 at 0.5
    [InlineData(15.0, 1.0, 1f)]    // busy, but not with pixels: a smaller scene does not help, so it stays full
    public void It_settles_on_the_largest_scale_that_holds_the_display_rate(double fixedMs, double pixelMs, float expected)
    {
        var scales = Run(new RenderScaleChooser(), 30, scale => fixedMs + pixelMs * scale * scale);
        Assert.Equal(expected, scales[^1]);
        Assert.All(scales[^10..], s => Assert.Equal(expected, s)); // and stays there
    }

    [Fact]
    public void When_the_load_goes_it_comes_back_to_full_resolution()
    {
        var chooser = new RenderScaleChooser();
        Assert.Equal(0.5f, Run(chooser, 10, scale => 3 + 30 * scale * scale)[^1]);
        Assert.Equal(1f, Run(chooser, 30, scale => 2 + 4 * scale * scale)[^1]);
    }
}
