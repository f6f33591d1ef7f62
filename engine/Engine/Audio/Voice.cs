namespace Engine.Audio;

/// <summary>
/// One clip playing (or waiting to play) in a <see cref="Mixer"/>. Stopping or reaching the end (without loop) is
/// final; start a new voice to play again. All members are safe to call while the device mixes on another thread.
/// </summary>
public sealed class Voice
{
    private const int HistoryLength = 32;

    private readonly Anchor[] _history = new Anchor[HistoryLength];
    private int _historyCount;
    private int _historyHead;
    private readonly double _step;
    private double _position;
    private float _volume;
    private bool _loop;
    private bool _paused;
    private bool _done;
    private bool _started;
    private long _startFrame;
    // Set while this voice waits for a music voice to reach a clip frame.
    private Voice? _trigger;
    private double _triggerFrame;
    private List<Voice>? _dependents;

    internal Voice(Mixer mixer, AudioClip clip, float volume, bool loop, long startFrame, bool paused)
    {
        Mixer = mixer;
        Clip = clip;
        _volume = SanitizeVolume(volume);
        _loop = loop;
        _startFrame = startFrame;
        _paused = paused;
        _step = (double)clip.SampleRate / Mixer.SampleRate;
    }

    public Mixer Mixer { get; }
    public AudioClip Clip { get; }

    /// <summary>Keeps sounding while the mixer is globally paused (see <see cref="Mixer.PlayThroughPause"/>).</summary>
    public bool PlaysThroughPause { get; internal init; }

    public float Volume
    {
        get { lock (Mixer.SyncRoot) return _volume; }
        set { lock (Mixer.SyncRoot) _volume = SanitizeVolume(value); }
    }

    public bool Loop
    {
        get { lock (Mixer.SyncRoot) return _loop; }
        set { lock (Mixer.SyncRoot) _loop = value; }
    }

    /// <summary>Sounding or waiting to start; false once paused, stopped or finished.</summary>
    public bool IsPlaying { get { lock (Mixer.SyncRoot) return !_done && !_paused; } }
    public bool IsPaused { get { lock (Mixer.SyncRoot) return !_done && _paused; } }
    /// <summary>Reached the end, was stopped, or was a scheduled one-shot that got cancelled.</summary>
    public bool IsFinished { get { lock (Mixer.SyncRoot) return _done; } }
    /// <summary>Not yet started: waiting for its start frame or for its music to reach the trigger frame.</summary>
    public bool IsScheduled { get { lock (Mixer.SyncRoot) return !_done && !_started; } }

    /// <summary>Next clip frame to be mixed.</summary>
    public long Position { get { lock (Mixer.SyncRoot) return PositionLocked; } }

    internal long PositionLocked => (long)Math.Floor(_position);
    internal bool StartedLocked => _started;
    internal bool DoneLocked => _done;
    internal bool IsRunningOrWaitingLocked => !_done && !_paused;

    public void Pause()
    {
        lock (Mixer.SyncRoot)
        {
            if (_done || _paused) return;
            _paused = true;
            MarkLocked();
            CancelDependentsLocked();
        }
    }

    public void Resume()
    {
        lock (Mixer.SyncRoot)
        {
            if (_done || !_paused) return;
            _paused = false;
            MarkLocked();
        }
    }

    public void Stop()
    {
        lock (Mixer.SyncRoot) CancelLocked();
    }

    /// <summary>Moves to a clip frame (clamped to the clip). Cancels one-shots waiting on this voice.</summary>
    public void Seek(long clipFrame)
    {
        lock (Mixer.SyncRoot)
        {
            if (_done) return;
            _position = Math.Clamp(clipFrame, 0, Clip.SampleCount);
            MarkLocked();
            CancelDependentsLocked();
        }
    }

    /// <summary>
    /// The clip frame of this voice heard at output frame <paramref name="outputFrame"/>, from the frames it was
    /// mixed at (recent blocks are remembered); past the last mixed frame it runs on while the voice plays, and holds
    /// while it is paused.
    /// </summary>
    public double ClipFrameAt(long outputFrame)
    {
        lock (Mixer.SyncRoot)
        {
            if (_historyCount == 0) return _position;
            var newest = (_historyHead - 1 + HistoryLength) % HistoryLength;
            for (var k = 0; k < _historyCount; k++)
            {
                var index = (newest - k + HistoryLength) % HistoryLength;
                ref readonly var a = ref _history[index];
                if (a.Output > outputFrame) continue;
                var d = outputFrame - a.Output;
                if (d < a.Count) return a.Clip + d * a.Step;
                var running = k == 0 && _started && !_paused && !_done && (PlaysThroughPause || !Mixer.PausedLocked);
                if (!running) return a.Clip + a.Count * a.Step;
                var x = a.Clip + d * a.Step;
                var length = Clip.SampleCount;
                if (x >= length) x = _loop && length > 0 ? x % length : length;
                return x;
            }
            return _history[(_historyHead - _historyCount + HistoryLength) % HistoryLength].Clip;
        }
    }

    private static float SanitizeVolume(float v) => float.IsFinite(v) ? Math.Max(0, v) : 0;

    internal void CancelLocked()
    {
        if (_done) return;
        _done = true;
        _trigger?._dependents?.Remove(this);
        _trigger = null;
        CancelDependentsLocked();
    }

    private void CancelDependentsLocked()
    {
        if (_dependents == null || _dependents.Count == 0) return;
        var pending = _dependents.ToArray();
        _dependents.Clear();
        foreach (var d in pending)
        {
            d._trigger = null;
            d.CancelLocked();
        }
    }

    internal void AddDependentLocked(Voice oneShot, long clipFrame)
    {
        (_dependents ??= new()).Add(oneShot);
        oneShot._trigger = this;
        oneShot._triggerFrame = clipFrame;
    }

    /// <summary>Notes where the voice stands now, so a pause, resume or seek shows in its frame history.</summary>
    internal void MarkLocked()
    {
        if (_started && !_done) AddAnchor(Mixer.FramesMixedLocked, _position, 0);
    }

    /// <summary>If this one-shot's music reaches its trigger frame within the next block, fix its start frame.</summary>
    internal void ResolveTriggerLocked(int frames)
    {
        var music = _trigger;
        if (music == null || _done) return;
        if (!music.TryFindOutputOffset(_triggerFrame, frames, out var offset)) return;
        music._dependents?.Remove(this);
        _trigger = null;
        _startFrame = Mixer.FramesMixedLocked + offset;
    }

    /// <summary>Block offset of the first frame at which this voice plays <paramref name="clipFrame"/> or later.</summary>
    private bool TryFindOutputOffset(double clipFrame, int frames, out int offset)
    {
        offset = 0;
        if (_done || _paused) return false;
        var begin = _started ? 0 : Math.Max(0, _startFrame - Mixer.FramesMixedLocked);
        if (begin >= frames) return false;
        var delta = clipFrame - _position;
        // The small epsilon keeps a frame computed as 99.9999999 steps away from landing one frame late.
        var k = begin + (delta <= 0 ? 0 : (long)Math.Ceiling(delta / _step - 1e-9));
        if (k >= frames) return false;
        offset = (int)k;
        return true;
    }

    internal void MixLocked(Span<float> output, int frames)
    {
        if (_done || _paused || _trigger != null) return;
        var offset = 0;
        if (!_started)
        {
            var s = _startFrame - Mixer.FramesMixedLocked;
            if (s >= frames) return;
            offset = (int)Math.Max(0, s);
            _started = true;
        }
        var length = Clip.SampleCount;
        while (offset < frames)
        {
            if (_position >= length)
            {
                if (!_loop || length == 0) { FinishLocked(); return; }
                _position %= length;
            }
            var run = (int)Math.Min(frames - offset, Math.Max(1, Math.Ceiling((length - _position) / _step)));
            Render(output, offset, run);
            AddAnchor(Mixer.FramesMixedLocked + offset, _position, run);
            _position += run * _step;
            offset += run;
        }
        if (_position >= length && !_loop) FinishLocked();
    }

    private void FinishLocked()
    {
        _position = Clip.SampleCount;
        CancelLocked();
    }

    private void Render(Span<float> output, int offset, int count)
    {
        var s = Clip.Samples;
        var ch = Clip.Channels;
        var right = ch > 1 ? 1 : 0;
        var vol = _volume;
        if (vol == 0) return;
        var o = output.Slice(offset * 2, count * 2);
        var start = _position;
        if (_step == 1.0 && start == Math.Floor(start))
        {
            var i0 = (int)start;
            if (ch == 1)
            {
                var src = s.AsSpan(i0, count);
                for (var k = 0; k < src.Length; k++)
                {
                    var x = src[k] * vol;
                    o[2 * k] += x;
                    o[2 * k + 1] += x;
                }
            }
            else
            {
                var j = i0 * ch;
                for (var k = 0; k < count; k++, j += ch)
                {
                    o[2 * k] += s[j] * vol;
                    o[2 * k + 1] += s[j + right] * vol;
                }
            }
            return;
        }
        // Linear interpolation for clips at other rates.
        var length = Clip.SampleCount;
        for (var k = 0; k < count; k++)
        {
            var p = start + k * _step;
            var i = (int)p;
            if (i >= length) break;
            var f = (float)(p - i);
            var next = i + 1 < length ? i + 1 : _loop ? 0 : -1;
            var a = i * ch;
            float l0 = s[a], r0 = s[a + right], l1 = 0, r1 = 0;
            if (next >= 0)
            {
                var b = next * ch;
                l1 = s[b];
                r1 = s[b + right];
            }
            o[2 * k] += (l0 + (l1 - l0) * f) * vol;
            o[2 * k + 1] += (r0 + (r1 - r0) * f) * vol;
        }
    }

    private void AddAnchor(long output, double clip, long count)
    {
        if (_historyCount > 0)
        {
            ref var last = ref _history[(_historyHead - 1 + HistoryLength) % HistoryLength];
            var contiguous = last.Output + last.Count == output && Math.Abs(last.Clip + last.Count * last.Step - clip) < 1e-6;
            if (contiguous && (last.Step == _step || last.Count == 0))
            {
                last = last with { Step = _step, Count = last.Count + count };
                return;
            }
            // A fresh mark at the same frame as an empty one replaces it.
            if (last.Count == 0 && last.Output == output)
            {
                last = new Anchor(output, clip, _step, count);
                return;
            }
        }
        _history[_historyHead] = new Anchor(output, clip, _step, count);
        _historyHead = (_historyHead + 1) % HistoryLength;
        if (_historyCount < HistoryLength) _historyCount++;
    }

    private readonly record struct Anchor(long Output, double Clip, double Step, long Count);
}
