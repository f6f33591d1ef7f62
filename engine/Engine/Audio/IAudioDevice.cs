namespace Engine.Audio;

/// <summary>
/// Where the mixer's output goes: a sound card, a silent device that consumes samples in real time, or a virtual
/// device whose progress a test sets. <see cref="PlayedFrames"/> is what the music clock follows.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>"sound", "silent" or "virtual".</summary>
    string Kind { get; }
    /// <summary>Output frames the listener has heard so far (monotonic).</summary>
    long PlayedFrames { get; }
    /// <summary>Seconds between a frame being reported as played and it reaching the ear, as the device measures it
    /// (0 when it measures nothing, or already takes it off <see cref="PlayedFrames"/>).</summary>
    double LatencySeconds { get; }
    /// <summary>
    /// The device's guess at the delay it cannot measure, in seconds: the player's output offset
    /// (<see cref="AudioSystem.OutputOffsetSeconds"/>) starts here until the player sets one.
    /// </summary>
    double DefaultOutputOffsetSeconds => 0;
    /// <summary>Keeps the device fed from the mixer; called between frames, as often as the loop can.</summary>
    void Pump();
    /// <summary>
    /// Whether <see cref="PlayedFrames"/> already moves smoothly with real time (the device smooths its own reports);
    /// the music clock then adds no smoothing of its own.
    /// </summary>
    bool SmoothPlayhead => false;
    /// <summary>The device should be taking sound but has stopped (its server went away, say).</summary>
    bool Stalled => false;
}
