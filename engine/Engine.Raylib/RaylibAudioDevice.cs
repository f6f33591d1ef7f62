using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The sound card, through a raylib audio stream (44100 Hz, 32-bit float, stereo). The main thread mixes small
/// blocks into a ring from <see cref="Pump"/>; the audio thread's stream callback drains it. The frames the callback
/// takes, stamped with the monotonic clock, drive <see cref="PlayedFrames"/> through a smoothing estimator; like the
/// mixer's <see cref="Mixer.FramesMixed"/> it counts from the mixer's first frame, so the two can be compared.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int SampleRate = Mixer.SampleRate;
    /// <summary>Frames mixed per block.</summary>
    public const int BlockFrames = 256;
    /// <summary>Frames kept queued ahead of the audio thread (about 23 ms): enough to ride out a slow frame.</summary>
    public const int QueueFrames = 1024;

    private static RaylibAudioDevice? _active;

    private readonly Mixer _mixer;
    private readonly long _firstFrame;
    private readonly SampleRing _ring = new(4096);
    private readonly float[] _block = new float[BlockFrames * 2];
    private readonly object _gate = new();
    private readonly PlayheadEstimator _estimator = new(SampleRate, Stopwatch.Frequency);
    private AudioStream _stream;
    private long _consumed;
    private long _underrunFrames;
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
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                failure = "no sound device could be opened";
                return null;
            }
            var stream = Raylib_cs.Raylib.LoadAudioStream(SampleRate, 32, 2);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
            {
                Raylib_cs.Raylib.CloseAudioDevice();
                failure = "the sound device refused a 44100 Hz stereo stream";
                return null;
            }
            var device = new RaylibAudioDevice(mixer, stream);
            _active = device;
            device.Pump();
            Raylib_cs.Raylib.SetAudioStreamCallback(stream, &FillFromRing);
            Raylib_cs.Raylib.PlayAudioStream(stream);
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

    /// <summary>
    /// The stream callback runs about a device buffer ahead of the speaker; PulseAudio through this backend keeps
    /// roughly 75 ms of buffer, of which the ear is on average about two thirds behind the callback.
    /// </summary>
    public double LatencySeconds => 0.05;

    /// <summary>Frames of silence the audio thread had to play because the ring ran dry.</summary>
    public long UnderrunFrames => Interlocked.Read(ref _underrunFrames);

    public void Pump()
    {
        if (_disposed) return;
        while (_ring.QueuedFrames < QueueFrames && _ring.FreeFrames >= BlockFrames)
        {
            _mixer.Mix(_block);
            _ring.Write(_block);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
        _stream = default;
        _active = null;
    }

    private void Fill(Span<float> output)
    {
        var taken = _ring.Read(output);
        var wanted = output.Length / 2;
        if (taken < wanted) Interlocked.Add(ref _underrunFrames, wanted - taken);
        lock (_gate)
        {
            _consumed += taken;
            _estimator.Observe(_consumed, Stopwatch.GetTimestamp());
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void FillFromRing(void* buffer, uint frames)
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
