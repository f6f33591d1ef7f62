namespace Engine.Audio;

/// <summary>The process-wide mixer and the device that plays it.</summary>
public static class AudioSystem
{
    private static Mixer _mixer = new();
    private static IAudioDevice _device = new VirtualAudioDevice(_mixer);

    public static Mixer Mixer => _mixer;
    public static IAudioDevice Device => _device;

    /// <summary>Replaces (and disposes) the current device; the new one should pull from <see cref="Mixer"/>.</summary>
    public static void SetDevice(IAudioDevice device)
    {
        if (ReferenceEquals(device, _device)) return;
        var old = _device;
        _device = device;
        old.Dispose();
    }

    /// <summary>Global audio pause: every voice freezes and the output is silent.</summary>
    public static bool Paused
    {
        get => _mixer.Paused;
        set => _mixer.Paused = value;
    }

    /// <summary>Global volume, 1 = unchanged.</summary>
    public static float Volume
    {
        get => _mixer.MasterVolume;
        set => _mixer.MasterVolume = value;
    }

    /// <summary>Stored-settings key of <see cref="OutputOffsetSeconds"/>, in whole milliseconds.</summary>
    public const string OutputOffsetKey = "audio.outputOffsetMs";
    /// <summary>The largest offset, either way, taken from the settings.</summary>
    public const int MaxOutputOffsetMs = 500;

    private static double? _outputOffset;

    /// <summary>
    /// How much later than the device measures the sound reaches the ear: positive when it arrives later (a buffer
    /// the device cannot see, wireless headphones, a television), which moves the music clock's heard sample back.
    /// It shifts what the clock says is heard, so markers and grading move together. Until the player sets it, it
    /// is the device's own guess (<see cref="DefaultOutputOffsetSeconds"/>).
    /// </summary>
    public static double OutputOffsetSeconds
    {
        get => _outputOffset ?? DefaultOutputOffsetSeconds;
        set => _outputOffset = value;
    }

    /// <summary>The device's guess at the delay it cannot measure (50 ms through raylib's device, 0 where the
    /// server reports its own queue).</summary>
    public static double DefaultOutputOffsetSeconds => _device.DefaultOutputOffsetSeconds;

    /// <summary><see cref="DefaultOutputOffsetSeconds"/> in whole milliseconds, as the settings keep it.</summary>
    public static int DefaultOutputOffsetMs => (int)Math.Round(DefaultOutputOffsetSeconds * 1000);

    /// <summary>Goes back to the device's own guess.</summary>
    public static void ClearOutputOffset() => _outputOffset = null;

    /// <summary>
    /// Takes <see cref="OutputOffsetSeconds"/> from the stored settings, or the device's guess when the key is
    /// absent. Values past ±<see cref="MaxOutputOffsetMs"/> are limited, with a log line naming the key.
    /// </summary>
    public static void LoadOutputOffset()
    {
        if (!Settings.HasKey(OutputOffsetKey))
        {
            ClearOutputOffset();
            return;
        }
        var ms = Settings.GetInt(OutputOffsetKey, DefaultOutputOffsetMs);
        if (Math.Abs(ms) > MaxOutputOffsetMs)
        {
            var limited = Math.Clamp(ms, -MaxOutputOffsetMs, MaxOutputOffsetMs);
            Debug.LogWarning($"settings: {OutputOffsetKey} = {ms} ms is beyond ±{MaxOutputOffsetMs} ms; using {limited} ms");
            ms = limited;
        }
        OutputOffsetSeconds = ms / 1000.0;
    }

    /// <summary>
    /// The output frame the listener hears now: what the device has played, less its latency and the player's
    /// <see cref="OutputOffsetSeconds"/>. Every reading of heard music goes through here, so the offset is applied
    /// in one place for every mode.
    /// </summary>
    public static long HeardOutputFrame(IAudioDevice device)
        => device.PlayedFrames - (long)Math.Round((device.LatencySeconds + OutputOffsetSeconds + SongOffsetSeconds) * Mixer.SampleRate);

    /// <summary>The song's own offset while it plays (the player's nudge for one song), on top of the device's
    /// <see cref="OutputOffsetSeconds"/> and kept apart from it: never stored in the settings, 0 between songs.</summary>
    public static double SongOffsetSeconds
    {
        get => _songOffset;
        set => _songOffset = double.IsFinite(value) ? Math.Clamp(value, -MaxOutputOffsetMs / 1000.0, MaxOutputOffsetMs / 1000.0) : 0;
    }

    private static double _songOffset;

    /// <summary>Feeds the device; backends and tests call it between frames.</summary>
    public static void Pump() => _device.Pump();

    internal static void Reset()
    {
        _outputOffset = null;
        _songOffset = 0;
        var old = _device;
        _mixer = new Mixer();
        _device = new VirtualAudioDevice(_mixer);
        old.Dispose();
    }
}
