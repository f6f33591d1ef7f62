namespace Engine.Raylib;

/// <summary>How the desktop host opens its window and sound and when it stops.</summary>
public sealed class HostOptions
{
    public string Title { get; init; } = "Game";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Use the silent device even when a sound device exists.</summary>
    public bool SilentAudio { get; init; }
    /// <summary>Quit after this many rendered frames.</summary>
    public int? MaxFrames { get; init; }
    /// <summary>Quit once this many seconds have passed since the first frame.</summary>
    public double? MaxSeconds { get; init; }
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];
    /// <summary>Rendering rate when the display does not report one.</summary>
    public int FallbackRefreshRate { get; init; } = 60;
}
