namespace Engine.Raylib;

/// <summary>What a run of the host did, for the program's report file.</summary>
public sealed record RunReport(
    long Frames,
    double Seconds,
    string AudioDevice,
    double MusicSeconds,
    double ClockDriftMs,
    int RefreshRate,
    IReadOnlyList<string> Screenshots)
{
    public double Fps => Seconds > 0 ? Frames / Seconds : 0;

    /// <summary>Where the frames' time went, averaged over the run.</summary>
    public FrameTimes FrameMs { get; init; }

    /// <summary>Where the frames' time went while music played (the run itself, without loading and menus).</summary>
    public FrameTimes PlayingFrameMs { get; init; }

    /// <summary>The drawing thread's own CPU time in each stage, averaged over the frames while music played (waiting for the rasteriser and the window system is not in it).</summary>
    public FrameTimes FrameCpuMs { get; init; }

    /// <summary>CPU milliseconds the whole process used a frame while music played: every thread, the rasteriser's included.</summary>
    public double ProcessCpuMs { get; init; }

    /// <summary>What the 3D pass sent to the rasteriser, averaged over the frames while music played that drew it.</summary>
    public SceneDrawn SceneDrawn { get; init; }

    /// <summary>Frames per second while music played (the run itself, without loading and menus); 0 when none did.</summary>
    public double PlayingFps { get; init; }

    /// <summary>"raw" when presses carry the window system's time of each event, "poll" when the time of the poll that saw it.</summary>
    public string InputStamps { get; init; } = "poll";

    /// <summary>Garbage made while music played.</summary>
    public GarbageFigures PlayingGarbage { get; init; }

    /// <summary>Garbage made in frames whose picture held still without music (an idle menu).</summary>
    public GarbageFigures IdleGarbage { get; init; }

    /// <summary>How often the raw-event path went deaf during the run and was reconnected.</summary>
    public int InputReconnects { get; init; }

    /// <summary>The kinds of device that played during the run, in order (a sound device lost and found again: sound, silent, sound).</summary>
    public IReadOnlyList<string> AudioDevices { get; init; } = [];

    /// <summary>Screenshots that were due but could not be written (the program then exits 1).</summary>
    public IReadOnlyList<string> FailedScreenshots { get; init; } = [];
}
