using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The sound card, through a raylib audio stream (44100 Hz, 32-bit float, stereo). The stream's callback runs on
/// the audio thread and pulls each block straight from the mixer (which is made for that), so a slow frame on the
/// game thread never starves the card. The frames it takes, stamped with the monotonic clock, drive
/// <see cref="PlayedFrames"/> through a smoothing estimator; like <see cref="Mixer.FramesMixed"/> the count starts
/// at the mixer's first frame, so the music transport can map it back to clip samples.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int SampleRate = Mixer.SampleRate;

    private static RaylibAudioDevice? _active;

    private readonly Mixer _mixer;
    private readonly long _firstFrame;
    private readonly object _gate = new();
    private readonly PlayheadEstimator _estimator = new(SampleRate, Stopwatch.Frequency);
    private AudioStream _stream;
    private long _consumed;
    private long _failedBlocks;
    private long _firstCallbackTicks;
    private long _lastCallbackTicks;
    private bool _disposed;

    private RaylibAudioDevice(Mixer mixer, AudioStream stream)
    {
        _mixer = mixer;
        _firstFrame = mixer.FramesMixed;
        _stream = stream;
    }

    /// <summary>Opens the default sound device, or returns null with the reason when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(Mixer mixer, out string? failure)
    {
        if (_active != null) throw new InvalidOperationException("a sound device is already open");
        NativeQuiet.SilenceAlsa();
        var level = RaylibLog.Quiet();
        try
        {
            Rl.InitAudioDevice();
            if (!Rl.IsAudioDeviceReady())
            {
                failure = "no sound device could be opened";
                return null;
            }
            // Small blocks: the callback is asked for at most this many frames at a time.
            Rl.SetAudioStreamBufferSizeDefault(512);
            var stream = Rl.LoadAudioStream(SampleRate, 32, 2);
            if (!Rl.IsAudioStreamValid(stream))
            {
                Rl.CloseAudioDevice();
                failure = "the sound device refused a 44100 Hz stereo stream";
                return null;
            }
            var device = new RaylibAudioDevice(mixer, stream);
            _active = device;
            Rl.SetAudioStreamCallback(stream, &FillFromMixer);
            Rl.PlayAudioStream(stream);
            failure = null;
            return device;
        }
        finally { RaylibLog.Restore(level); }
    }

    public string Kind => "sound";

    public long PlayedFrames
    {
        get { lock (_gate) return _firstFrame + _estimator.Estimate(Stopwatch.GetTimestamp()); }
    }

    /// <summary>0: the backend cannot say how far behind its callback the speaker is.</summary>
    public double LatencySeconds => 0;

    /// <summary>
    /// The callback runs about a device buffer ahead of the speaker; PulseAudio through this backend keeps roughly
    /// 75 ms of buffer, of which the ear is on average about two thirds behind the callback. A guess, so it is only
    /// where the player's <see cref="AudioSystem.OutputOffsetSeconds"/> starts.
    /// </summary>
    public double DefaultOutputOffsetSeconds => 0.05;

    /// <summary>True: the estimator turns the callbacks' reports into a line at the nominal rate.</summary>
    public bool SmoothPlayhead => true;

    /// <summary>The callbacks stopped coming for longer than the device's buffer could cover (its server went away).</summary>
    public bool Stalled
    {
        get
        {
            lock (_gate)
                return _consumed > 0 && Stopwatch.GetTimestamp() - _lastCallbackTicks > PulseAudioDevice.StallLimit.TotalSeconds * Stopwatch.Frequency;
        }
    }

    /// <summary>Blocks the audio thread played as silence because mixing failed.</summary>
    public long FailedBlocks => Interlocked.Read(ref _failedBlocks);

    /// <summary>
    /// Waits (at most <paramref name="limit"/>) until the device has been taking frames for a quarter of a second,
    /// then starts the played-frame line afresh: at start-up the device takes a buffer's worth at once, and a line
    /// through that burst would run fast for a while.
    /// </summary>
    public void Settle(TimeSpan limit)
    {
        var until = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            lock (_gate)
                if (_consumed > 0 && Stopwatch.GetTimestamp() - _firstCallbackTicks > Stopwatch.Frequency / 4) break;
            Thread.Sleep(5);
        }
        lock (_gate) _estimator.Restart();
    }

    /// <summary>Nothing to do: the audio thread pulls from the mixer itself.</summary>
    public void Pump() { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Rl.StopAudioStream(_stream);
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
        _stream = default;
        _active = null;
    }

    private void Fill(Span<float> output)
    {
        try { _mixer.Mix(output); }
        catch (Exception)
        {
            output.Clear();
            Interlocked.Increment(ref _failedBlocks);
        }
        var now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            if (_consumed == 0) _firstCallbackTicks = now;
            _lastCallbackTicks = now;
            _consumed += output.Length / 2;
            _estimator.Observe(_consumed, now);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void FillFromMixer(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (_active is { } device) device.Fill(output);
            else output.Clear();
        }
        catch
        {
            // An exception must not cross into the native audio thread; play silence instead.
            output.Clear();
        }
    }
}
