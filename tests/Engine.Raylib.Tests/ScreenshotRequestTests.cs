/*
 * Checks that ScreenshotRequest.Parse splits its text into a path and an optional time or awaited
 * object, comparing whole requests by value, and that it throws FormatException on text it
 * refuses.
 */
using Engine.Raylib;

namespace Engine.Raylib.Tests;

public class ScreenshotRequestTests
{
    /// <summary>
    /// An @ that starts no moment stays in the path, as in me@home/shot.png.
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

    /// <summary>
    /// The wait follows the last plus, so A+B+1 gives the name A+B and 1 second. A zero wait is
    /// left out when written back.
    /// </summary>
    [Theory]
    [InlineData("pause.png@shown:PauseScreen", "pause.png", "PauseScreen", 0.0)]
    [InlineData("v.png@shown:VictoryScreen+4.5", "v.png", "VictoryScreen", 4.5)]
    [InlineData("me@home/s.png@shown:A+B+1", "me@home/s.png", "A+B", 1.0)]
    public void Reads_a_shot_taken_once_an_object_has_been_up_a_while(string text, string path, string name, double wait)
    {
        Assert.Equal(new ScreenshotRequest(path, null, name, wait), ScreenshotRequest.Parse(text));
        Assert.Equal(text, ScreenshotRequest.Parse(text).ToString());
    }

    [Theory]
    [InlineData("a.png@-1")]
    [InlineData("")]
    [InlineData("a.png@shown:")]
    [InlineData("a.png@shown:Pause+-1")]
    [InlineData("a.png@shown:Pause+soon")]
    public void Refuses_a_negative_moment_or_an_empty_path(string text)
    {
        Assert.Throws<FormatException>(() => ScreenshotRequest.Parse(text));
    }
}
