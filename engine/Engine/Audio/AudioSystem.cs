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

    /// <summary>
    /// The player's correction of when sound reaches the ear, on top of the latency the device reports: positive
    /// when it arrives later (wireless headphones, a television), which moves the music clock's heard sample back.
    /// It shifts what the clock says is heard, so markers and grading move together.
    /// </summary>
    public static double OutputOffsetSeconds { get; set; }

    /// <summary>
    /// Takes <see cref="OutputOffsetSeconds"/> from the stored settings, or <paramref name="defaultMs"/> when the key
    /// is absent. Values past
    /// ±<see cref="MaxOutputOffsetMs"/> are limited, with a log line naming the key.
    /// </summary>
    public static void LoadOutputOffset(int defaultMs)
    {
        var ms = Settings.HasKey(OutputOffsetKey) ? Settings.GetInt(OutputOffsetKey, defaultMs) : defaultMs;
        if (Math.Abs(ms) > MaxOutputOffsetMs)
        {
            var limited = Math.Clamp(ms, -MaxOutputOffsetMs, MaxOutputOffsetMs);
            Debug.LogWarning($"settings: {OutputOffsetKey} = {ms} ms is beyond ±{MaxOutputOffsetMs} ms; using {limited} ms");
            ms = limited;
        }
        OutputOffsetSeconds = ms / 1000.0;
    }

    /// <summary>Feeds the device; backends and tests call it between frames.</summary>
    public static void Pump() => _device.Pump();

    internal static void Reset()
    {
        OutputOffsetSeconds = 0;
        var old = _device;
        _mixer = new Mixer();
        _device = new VirtualAudioDevice(_mixer);
        old.Dispose();
    }
}
