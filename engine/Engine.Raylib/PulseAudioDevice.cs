using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Audio;

namespace Engine.Raylib;

/// <summary>
/// A PulseAudio (or PipeWire's PulseAudio service) playback stream of its own, fed from the mixer on a thread of
/// its own in blocks of 512 frames (44100 Hz, 32-bit float, stereo). Unlike raylib's audio device it holds no
/// process-wide state, so a stream whose server went away can be left behind and a new one opened when the server
/// is back. After each block the thread asks the server how much is still queued before the speaker, so
/// <see cref="PlayedFrames"/> is what the listener has heard (no latency guess): written frames less the queue,
/// smoothed by a <see cref="PlayheadEstimator"/>.
/// </summary>
internal sealed unsafe class PulseAudioDevice : IAudioDevice
{
    public const int SampleRate = Mixer.SampleRate;
    private const int BlockFrames = 512;
    /// <summary>No block taken for this long while the stream runs: the server stopped pulling.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan FirstRequestLimit = TimeSpan.FromSeconds(3);
    /// <summary>Frames written before the stream counts as flowing (about a second).</summary>
    private const long FlowingBlocks = SampleRate;

    private readonly Mixer _mixer;
    private readonly nint _stream;
    private readonly object _gate = new();
    private readonly PlayheadEstimator _estimator = new(SampleRate, Stopwatch.Frequency);
    private readonly Thread _thread;
    private long _firstFrame;
    private long _written;
    private long _lastBlockTicks;
    private long _firstBlockTicks;
    private volatile bool _failed;
    private volatile bool _stopping;
    private bool _started;

    private PulseAudioDevice(Mixer mixer, nint stream)
    {
        _mixer = mixer;
        _stream = stream;
        _thread = new Thread(Run) { IsBackground = true, Name = "pulseaudio output" };
    }

    /// <summary>Opens a stream on the default server and sink (not yet playing), or returns null with the reason.</summary>
    public static PulseAudioDevice? TryOpen(Mixer mixer, out string? failure)
    {
        failure = null;
        if (!OperatingSystem.IsLinux()) { failure = "not Linux"; return null; }
        try
        {
            var spec = new SampleSpec { Format = 5 /* float32 little-endian */, Rate = SampleRate, Channels = 2 };
            // About 40 ms queued: small enough for a responsive clock, large enough not to starve.
            var attr = new BufferAttr { MaxLength = uint.MaxValue, TLength = (uint)(SampleRate * 0.04) * 8, PreBuf = uint.MaxValue, MinReq = BlockFrames * 8, FragSize = uint.MaxValue };
            int error;
            var stream = pa_simple_new(0, "Rhythm", 1, 0, "music", &spec, 0, &attr, &error);
            if (stream == 0)
            {
                failure = $"no PulseAudio server ({Marshal.PtrToStringAnsi(pa_strerror(error))})";
                return null;
            }
            return new PulseAudioDevice(mixer, stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failure = $"libpulse-simple is missing ({e.Message})";
            return null;
        }
    }

    public string Kind => "sound";

    public long PlayedFrames
    {
        get { lock (_gate) return _firstFrame + _estimator.Estimate(Stopwatch.GetTimestamp()); }
    }

    /// <summary>0: the server's own account of its queue is already taken off <see cref="PlayedFrames"/>.</summary>
    public double LatencySeconds => 0;

    /// <summary>True: the estimator turns the blocks' reports into a line at the nominal rate.</summary>
    public bool SmoothPlayhead => true;

    /// <summary>The server failed the stream, or has taken nothing for <see cref="StallLimit"/>.</summary>
    public bool Stalled
    {
        get
        {
            if (_failed) return true;
            lock (_gate)
            {
                if (!_started) return false;
                // An idle sink may take a couple of seconds to ask a new stream for its first sound.
                var limit = _written >= FlowingBlocks ? StallLimit : FirstRequestLimit;
                return Stopwatch.GetTimestamp() - _lastBlockTicks > limit.TotalSeconds * Stopwatch.Frequency;
            }
        }
    }

    /// <summary>Starts pulling from the mixer; the played count starts at the mixer's position then.</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_started) return;
            _started = true;
            _firstFrame = _mixer.FramesMixed;
            _lastBlockTicks = Stopwatch.GetTimestamp();
        }
        _thread.Start();
    }

    /// <summary>
    /// Waits (at most <paramref name="limit"/>) until the stream has run for a quarter of a second, then starts the
    /// played-frame line afresh, so the burst that fills the server's queue at the start does not bend it.
    /// </summary>
    public void Settle(TimeSpan limit)
    {
        var until = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until && !_failed)
        {
            lock (_gate)
                if (_firstBlockTicks != 0 && Stopwatch.GetTimestamp() - _firstBlockTicks > Stopwatch.Frequency / 4) break;
            Thread.Sleep(5);
        }
        lock (_gate) _estimator.Restart();
    }

    public void Pump() { }

    private void Run()
    {
        var block = new float[BlockFrames * 2];
        int error;
        while (!_stopping)
        {
            try { _mixer.Mix(block); }
            catch (Exception) { Array.Clear(block); }
            fixed (float* p = block)
                if (pa_simple_write(_stream, p, (nuint)(block.Length * sizeof(float)), &error) < 0) { _failed = true; break; }
            var asked = Stopwatch.GetTimestamp();
            var queued = pa_simple_get_latency(_stream, &error);
            var now = Stopwatch.GetTimestamp();
            lock (_gate)
            {
                if (_firstBlockTicks == 0) _firstBlockTicks = now;
                _written += BlockFrames;
                _lastBlockTicks = now;
                var heard = Math.Max(0, _written - (long)(queued / 1e6 * SampleRate));
                _estimator.Observe(heard, asked, now);
            }
        }
        // Freed here, on the thread that used it: a thread stuck in a write to a dead server never frees a stream
        // that another thread is still using.
        pa_simple_free(_stream);
    }

    /// <summary>Stops the thread; a thread stuck in a write to a server that no longer answers is left behind.</summary>
    public void Dispose()
    {
        _stopping = true;
        if (!_started) pa_simple_free(_stream);
        else _thread.Join(TimeSpan.FromMilliseconds(300));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttr
    {
        public uint MaxLength, TLength, PreBuf, MinReq, FragSize;
    }

    private const string Lib = "libpulse-simple.so.0";
    [DllImport(Lib)] private static extern nint pa_simple_new(nint server, [MarshalAs(UnmanagedType.LPStr)] string name, int dir, nint dev, [MarshalAs(UnmanagedType.LPStr)] string streamName, SampleSpec* spec, nint map, BufferAttr* attr, int* error);
    [DllImport(Lib)] private static extern int pa_simple_write(nint s, void* data, nuint bytes, int* error);
    [DllImport(Lib)] private static extern ulong pa_simple_get_latency(nint s, int* error);
    [DllImport(Lib)] private static extern void pa_simple_free(nint s);
    [DllImport("libpulse.so.0")] private static extern nint pa_strerror(int error);
}
