namespace Engine.Music;

/// <summary>
/// A clock is a time, a rate and whether it runs; nothing more. Times are in audio sample frames of the music,
/// as doubles so that a reading can lie between two samples. Clocks stack: each wrapper reads the one beneath it.
/// </summary>
public interface IClock
{
    /// <summary>Current position in samples.</summary>
    double CurrentTime { get; }

    /// <summary>Samples the clock moves per second of real time while it runs (the sample rate at normal speed).</summary>
    double Rate { get; }

    bool IsRunning { get; }
}
