namespace Engine.Raylib;

/// <summary>How the desktop host opens its window and sound and when it stops.</summary>
public sealed class HostOptions
{
    public string Title { get; init; } = "Game";
    /// <summary>The window's icon: straight RGBA rows of a square <see cref="IconSize"/> pixels wide; none when null.</summary>
    public byte[]? IconRgba { get; init; }
    public int IconSize { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Use the silent device even when a sound device exists.</summary>
    public bool SilentAudio { get; init; }
    /// <summary>Quit after this many rendered frames.</summary>
    public int? MaxFrames { get; init; }
    /// <summary>Quit once this many seconds have passed since the first frame.</summary>
    public double? MaxSeconds { get; init; }
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];
    /// <summary>Frames per second to render at instead of the display's rate; 0 renders as fast as frames go (no polling between them).</summary>
    public int? FrameRateCap { get; init; }
    /// <summary>
    /// Milliseconds of busy work added to the drawing of every frame, to try timing under frames that spend most of
    /// their time drawing (as on software GL with a heavy scene); 0 adds none.
    /// </summary>
    public double FrameWorkMs { get; init; }
    /// <summary>
    /// With each screenshot PATH.png also write PATH.texts.json: every line of text of that frame with its box on
    /// screen, so a test can check that none overlap or leave the window.
    /// </summary>
    public bool TextBoxes { get; init; }
    /// <summary>The 3D scene's render scale for this run (0.5 to 1, 0 automatic) instead of <see cref="Screen.RenderScale"/>.</summary>
    public float? RenderScale { get; init; }
    /// <summary>Rendering rate when the display does not report one.</summary>
    public int FallbackRefreshRate { get; init; } = 60;
}
