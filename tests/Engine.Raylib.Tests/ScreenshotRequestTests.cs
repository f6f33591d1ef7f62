/*
 * Checks how ScreenshotRequest.Parse splits a path from an optional moment after an "@".
 */
using Engine.Raylib;

namespace Engine.Raylib.Tests;

public class ScreenshotRequestTests
{
    /// <summary>
    /// In the last case "home/shot.png" is no number, so the whole text stays the path. A moment of
    /// 0 differs from none.
    /// </summary>
    [Theory]
    [InlineData("shot.png", "shot.png", null)]
    [InlineData("out/shot.png@2.5", "out/shot.png", 2.5)]
    [InlineData("a.png@0", "a.png", 0.0)]
    [InlineData("me@home/shot.png", "me@home/shot.png", null)]
    public void Reads_a_path_with_an_optional_moment(string text, string path, double? at)
    {
        Assert.Equal(new ScreenshotRequest(path, at), ScreenshotRequest.Parse(text));
    }

    [Theory]
    [InlineData("a.png@-1")]
    [InlineData("")]
    public void Refuses_a_negative_moment_or_an_empty_path(string text)
    {
        Assert.Throws<FormatException>(() => ScreenshotRequest.Parse(text));
    }
}
