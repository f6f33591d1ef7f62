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

    /// <summary>Feeds the device; backends and tests call it between frames.</summary>
    public static void Pump() => _device.Pump();

    internal static void Reset()
    {
        var old = _device;
        _mixer = new Mixer();
        _device = new VirtualAudioDevice(_mixer);
        old.Dispose();
    }
}
