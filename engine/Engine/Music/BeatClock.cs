using System.Buffers;

namespace Engine.Music;

/// <summary>
/// The music clock of a scene: follows a <see cref="MusicPlayer"/>, gives the frame's playback position in samples
/// and calls the subscribers of a track's event ID as playback passes each event.
/// </summary>
/// <remarks>
/// <para>Each update reads the clock stack (the player's smoothed transport position, which already takes out the device's latency and the player's audio offset, <see cref="Engine.Audio.AudioSystem.HeardOutputFrame"/>)
/// once and holds it as <see cref="CurrentSampleTime"/> until the next update. It then delivers, in start order (ties
/// by track order, then by place in the track), every event of the loaded map whose start sample lies in
/// (previous position, new position]. Events of different tracks go to the subscribers of their own event ID; the
/// subscribers of one ID are called in subscription order, though callers should not rely on it.</para>
/// <para>Updates happen in the component's <see cref="Update"/> and, when the backend polls between frames, in
/// <see cref="TickBetweenFrames"/>, so a callback can fire within a millisecond of its sample. Callbacks may
/// therefore run between frames; during a callback <see cref="CurrentSampleTime"/> is the end of the range being
/// processed. Within one frame the reading changes only at this component's own update, so objects updated before
/// it in a frame see the reading of its previous update.</para>
/// <para>Pause: the position holds and nothing fires. Seek (through <see cref="MusicPlayer.Seek"/>) or load: the
/// position jumps and none of the jumped-over events fire, in either direction; an event exactly at the new
/// position fires once playback moves on from it, so loading at 0 still delivers an event at sample 0. A backward
/// jump the player did not announce (a device glitch) fires nothing until playback passes the furthest sample
/// already processed, so no event fires twice without a seek.</para>
/// <para>Subscribers may subscribe and unsubscribe inside a callback. Each event is delivered to the subscribers
/// present when its delivery starts; one removed meanwhile is not called again, not even for the rest of that
/// event. A callback that seeks or loads ends the delivery of the rest of the range after the current event.
/// An exception in a callback is logged and the other subscribers still get the event.</para>
/// </remarks>
public sealed class BeatClock : Component
{
    private sealed class Subscription(object owner, Action<BeatEvent> callback)
    {
        public readonly object Owner = owner;
        public readonly Action<BeatEvent> Callback = callback;
        public bool Removed;
    }

    private readonly record struct Due(BeatEvent Event, string EventId, int Track, int Index);

    private readonly Dictionary<string, List<Subscription>> _subscriptions = new();
    private readonly List<BeatMap> _maps = new();
    private readonly List<Due> _due = new();
    private readonly ClockHistory _history = new();
    private readonly Action _betweenFrames;
    private FrozenClock? _reading;
    private int _processedThrough;
    private int _version;
    private bool _dispatching;

    static BeatClock() => Runtime.Resetting += () => Default = null;

    public BeatClock() => _betweenFrames = TickBetweenFrames;

    /// <summary>The scene's clock: the latest one created that is still alive.</summary>
    public static BeatClock? Default { get; private set; }

    /// <summary>Playback position as of the latest update, in samples; still while paused, jumps on a seek.</summary>
    public int CurrentSampleTime { get; private set; }

    /// <summary>Tempo of the loaded map at <see cref="CurrentSampleTime"/>; 0 with no map loaded.</summary>
    public double CurrentBpm => _maps.Count > 0 ? _maps[0].TempoAt(CurrentSampleTime) : 0;

    public MusicPlayer? Player { get; private set; }

    /// <summary>
    /// The sample that was heard at an <see cref="InputClock"/> timestamp, from the readings the
    /// clock took around it; null when the music was not playing at that moment. Tap input grades presses with it.
    /// </summary>
    public int? SampleAt(long timestampTicks)
    {
        if (_reading == null) return null;
        return _history.SampleAt(timestampTicks) is { } s ? (int)Math.Round(Math.Clamp(s, int.MinValue, int.MaxValue)) : null;
    }

    /// <summary>The <see cref="InputClock"/> time <paramref name="sample"/> was heard (or will be, at the current pace); null if unknown.</summary>
    public long? TimestampAt(int sample) => _reading == null ? null : _history.TicksAt(sample);

    /// <summary>The map loaded into the followed player at <paramref name="index"/> (0 is the only one), or null.</summary>
    public BeatMap? BeatMapAt(int index) => index >= 0 && index < _maps.Count ? _maps[index] : null;

    /// <summary>
    /// Calls <paramref name="callback"/> for every event of a track with <paramref name="eventId"/> as playback passes
    /// it, until <paramref name="owner"/> unsubscribes. The same callback subscribed twice by one owner is called once.
    /// </summary>
    public void Subscribe(string eventId, object owner, Action<BeatEvent> callback)
    {
        if (!_subscriptions.TryGetValue(eventId, out var list)) _subscriptions[eventId] = list = new List<Subscription>();
        foreach (var s in list)
            if (ReferenceEquals(s.Owner, owner) && s.Callback == callback) return;
        list.Add(new Subscription(owner, callback));
    }

    /// <summary>The owners subscribed now, one entry per callback (for leak checks).</summary>
    public IReadOnlyList<object> SubscribedOwners => _subscriptions.Values.SelectMany(l => l).Select(s => s.Owner).ToList();

    /// <summary>Removes every callback that <paramref name="owner"/> subscribed, for every event ID.</summary>
    public void UnsubscribeAll(object owner)
    {
        foreach (var list in _subscriptions.Values)
            list.RemoveAll(s =>
            {
                if (!ReferenceEquals(s.Owner, owner)) return false;
                s.Removed = true;
                return true;
            });
    }

    /// <summary>Advances to the current interpolated position and fires what lies in between; the backend calls it between frames.</summary>
    public void TickBetweenFrames()
    {
        if (IsActiveAndEnabled) Process();
    }

    /// <summary>
    /// Moves the reading ahead to <paramref name="sample"/> without the player, delivering the events passed on the
    /// way to <paramref name="owner"/>'s callbacks only: for running a run ahead without drawing or sound, where
    /// the others (sounds and effects on the beat) stay quiet. The player is not moved; a <see cref="MusicPlayer.Seek"/>
    /// to where the skip ends must follow before the next update, which would otherwise read the player again.
    /// A sample at or behind the reading does nothing.
    /// </summary>
    public void SkipTo(int sample, object owner)
    {
        if (_reading == null || _dispatching || sample <= CurrentSampleTime) return;
        CurrentSampleTime = sample;
        _maps[0].LastProcessedSample = sample;
        if (sample <= _processedThrough) return;
        var from = _processedThrough;
        _processedThrough = sample;
        Dispatch(_maps[0], from, sample, owner);
    }

    protected internal override void Awake() => Default = this;

    protected internal override void OnEnable() => Runtime.AddBetweenFrameHandler(_betweenFrames);

    protected internal override void OnDisable() => Runtime.RemoveBetweenFrameHandler(_betweenFrames);

    protected internal override void Update() => Process();

    protected internal override void OnDestroy()
    {
        if (Default == this) Default = null;
        if (Player is { } p && p.BeatClock == this) p.BeatClock = null;
        Unfollow();
        _subscriptions.Clear();
    }

    internal void Follow(MusicPlayer player, BeatMap map)
    {
        Player = player;
        _maps.Clear();
        _maps.Add(map);
        var ticks = InputClock.Now;
        _reading = new FrozenClock(player.PlaybackClock);
        _history.Rate = map.SampleRate;
        Jump(ticks);
    }

    internal void Unfollow()
    {
        Player = null;
        _maps.Clear();
        _reading = null;
        _history.Clear();
        _version++;
    }

    /// <summary>Takes the player's new position without firing anything (after a seek).</summary>
    internal void Resync()
    {
        if (_reading == null) return;
        var ticks = InputClock.Now;
        _reading.ProcessFrame();
        Jump(ticks);
    }

    private void Jump(long ticks)
    {
        // Readings from before a jump say nothing about the music after it.
        _history.Clear();
        Remember(ticks);
        CurrentSampleTime = ToSample(_reading!.CurrentTime, CurrentSampleTime);
        // An event exactly at the new position is still due.
        _processedThrough = CurrentSampleTime == int.MinValue ? int.MinValue : CurrentSampleTime - 1;
        _maps[0].LastProcessedSample = CurrentSampleTime;
        _version++;
    }

    private void Process()
    {
        if (_reading == null || _dispatching) return;
        var ticks = InputClock.Now;
        _reading.ProcessFrame();
        Remember(ticks);
        var previous = CurrentSampleTime;
        var now = ToSample(_reading.CurrentTime, previous);
        CurrentSampleTime = now;
        var map = _maps[0];
        map.LastProcessedSample = now;
        if (now <= previous || now <= _processedThrough) return;
        var from = _processedThrough;
        _processedThrough = now;
        Dispatch(map, from, now);
    }

    /// <summary>
    /// Keeps the reading with the time taken just before it: the device's position is sampled first thing, while
    /// mapping it to the clip may wait for the audio thread's mix, and a stamp taken after that wait would date the
    /// reading late.
    /// </summary>
    private void Remember(long ticks) => _history.Record(ticks, _reading!.CurrentTime, _reading.IsRunning);

    private void Dispatch(BeatMap map, int from, int to, object? onlyOwner = null)
    {
        _due.Clear();
        for (var t = 0; t < map.Tracks.Count; t++)
        {
            var track = map.Tracks[t];
            for (var i = track.FirstAfter(from); i < track.Count && track[i].StartSample <= to; i++)
                _due.Add(new Due(track[i], track.EventId, t, i));
        }
        if (_due.Count == 0) return;
        if (map.Tracks.Count > 1)
            _due.Sort(static (a, b) => a.Event.StartSample != b.Event.StartSample ? a.Event.StartSample.CompareTo(b.Event.StartSample)
                : a.Track != b.Track ? a.Track.CompareTo(b.Track) : a.Index.CompareTo(b.Index));

        var version = _version;
        _dispatching = true;
        try
        {
            foreach (var due in _due)
            {
                Deliver(due.EventId, due.Event, onlyOwner);
                if (_version != version) break;
            }
        }
        finally { _dispatching = false; }
    }

    private void Deliver(string eventId, BeatEvent e, object? onlyOwner)
    {
        if (!_subscriptions.TryGetValue(eventId, out var list) || list.Count == 0) return;
        var count = list.Count;
        var snapshot = ArrayPool<Subscription>.Shared.Rent(count);
        list.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var s = snapshot[i];
                if (s.Removed || onlyOwner != null && !ReferenceEquals(s.Owner, onlyOwner)) continue;
                try { s.Callback(e); }
                catch (Exception ex) { Debug.LogException(ex, this); }
            }
        }
        finally { ArrayPool<Subscription>.Shared.Return(snapshot, clearArray: true); }
    }

    private static int ToSample(double time, int fallback)
    {
        if (double.IsNaN(time)) return fallback;
        return (int)Math.Clamp(Math.Floor(time), int.MinValue, int.MaxValue);
    }
}
