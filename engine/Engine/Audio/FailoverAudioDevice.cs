using System.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// A sound device that survives losing its device. When the real device stops taking sound (its server went away,
/// as when headphones are switched) the mixer goes on through a silent device from the frame the listener had
/// reached, so the music clock carries on without a jump and the run goes on; every
/// <see cref="RetrySeconds"/> a new real device is tried (opened on a worker, started on the main thread) and the
/// sound comes back. A dead device is closed on a worker and never waited on for more than
/// <see cref="CloseLimit"/>, so the exit is never held up by it.
/// </summary>
/// <remarks>
/// Every device counts frames in the mixer's numbering; the played count this device reports is the active
/// device's, shifted by the difference of their delays before the ear (measured latency plus the guess that starts
/// the player's offset), so what the listener hears stays continuous. Its latency and guess are the first device's.
/// </remarks>
public sealed class FailoverAudioDevice : IAudioDevice
{
    public const double RetrySeconds = 2;
    public static readonly TimeSpan CloseLimit = TimeSpan.FromMilliseconds(500);

    private readonly Mixer _mixer;
    private readonly Func<IAudioDevice?>? _open;
    private readonly Action<IAudioDevice> _start;
    private readonly Func<double> _seconds;
    private readonly List<string> _kinds = new();
    private readonly object _gate = new();
    private IAudioDevice _active;
    private Task<IAudioDevice?>? _opening;
    private double _nextTry;
    private long _lastPlayed = long.MinValue;
    private bool _disposed;

    /// <param name="primary">The real device, already taking sound.</param>
    /// <param name="open">Opens a new real device without starting it, or returns null; runs on a worker. Null: never retry.</param>
    /// <param name="start">Starts a device <paramref name="open"/> made (on the main thread, when it takes over).</param>
    /// <param name="seconds">Monotonic seconds, for the retry pace (the performance counter unless a test sets it).</param>
    public FailoverAudioDevice(Mixer mixer, IAudioDevice primary, Func<IAudioDevice?>? open, Action<IAudioDevice>? start = null, Func<double>? seconds = null)
    {
        _mixer = mixer;
        _active = primary;
        _open = open;
        _start = start ?? (_ => { });
        _seconds = seconds ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        LatencySeconds = primary.LatencySeconds;
        DefaultOutputOffsetSeconds = primary.DefaultOutputOffsetSeconds;
        _kinds.Add(primary.Kind);
    }

    public string Kind { get { lock (_gate) return _active.Kind; } }

    /// <summary>The kinds of device that played, in order ("sound", "silent", "sound" after a server restart).</summary>
    public IReadOnlyList<string> KindsUsed { get { lock (_gate) return _kinds.ToList(); } }

    public double LatencySeconds { get; }

    public double DefaultOutputOffsetSeconds { get; }

    private static double Delay(IAudioDevice d) => d.LatencySeconds + d.DefaultOutputOffsetSeconds;

    public bool SmoothPlayhead { get { lock (_gate) return _active.SmoothPlayhead; } }

    public long PlayedFrames
    {
        get
        {
            lock (_gate)
            {
                var played = _active.PlayedFrames + (long)Math.Round((Delay(this) - Delay(_active)) * Mixer.SampleRate);
                if (played < _lastPlayed) played = _lastPlayed;
                _lastPlayed = played;
                return played;
            }
        }
    }

    public void Pump()
    {
        IAudioDevice active;
        lock (_gate) active = _active;
        active.Pump();
        if (active is not SilentAudioDevice)
        {
            if (!active.Stalled) return;
            var heard = PlayedFrames - (long)Math.Round(Delay(this) * Mixer.SampleRate);
            Switch(new SilentAudioDevice(_mixer, heard));
            Debug.Log("audio: the sound device stopped taking sound; the game goes on on the silent device and tries the sound device again every few seconds");
            _nextTry = _seconds() + RetrySeconds;
            return;
        }
        if (_open == null) return;
        if (_opening == null)
        {
            if (_seconds() >= _nextTry) _opening = Task.Run(_open);
            return;
        }
        if (!_opening.IsCompleted) return;
        var device = _opening.IsCompletedSuccessfully ? _opening.Result : null;
        _opening = null;
        _nextTry = _seconds() + RetrySeconds;
        if (device == null) return;
        _start(device);
        Switch(device);
        Debug.Log("audio: the sound device is back");
    }

    private void Switch(IAudioDevice next)
    {
        IAudioDevice old;
        lock (_gate)
        {
            old = _active;
            _active = next;
            _kinds.Add(next.Kind);
        }
        // Not waited on: a dead device may never finish closing.
        StartClosing(old);
    }

    /// <summary>Disposes a device on a worker; true if it finished within the limit (a dead device may never).</summary>
    public static bool CloseWithin(IDisposable device, TimeSpan limit) => StartClosing(device).Join(limit);

    private static Thread StartClosing(IDisposable device)
    {
        var closer = new Thread(() =>
        {
            try { device.Dispose(); }
            catch (Exception e) { Debug.LogWarning($"audio: closing a device failed: {e.Message}"); }
        }) { IsBackground = true, Name = "audio close" };
        closer.Start();
        return closer;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        IAudioDevice active;
        lock (_gate) active = _active;
        if (!CloseWithin(active, CloseLimit)) Debug.LogWarning("audio: the sound device did not close in time; leaving it");
        if (_opening is { IsCompletedSuccessfully: true, Result: { } unused }) CloseWithin(unused, CloseLimit);
    }
}
