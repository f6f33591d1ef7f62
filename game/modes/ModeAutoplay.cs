using Composer;
using Engine;
using Engine.Music;
using Game.Core;
using Game.Modes.Gesture;
using Game.Modes.Tap;
using Game.Modes.ZivedEduZed;

namespace Game.Modes;

/// <summary>
/// Plays a prototype mode by itself, with exact timing: it presses START, then answers every note at its own
/// sample (plus the mode's delay, where the note's marker arrives) with the key a player would press: D or J for
/// the tap mode's left or right side, the left or right arrow in the gesture mode (towards the note's side of the
/// tap mode), Space for the dance-and-gun mode's nearest button. Each press goes into the input system stamped with
/// the time its sample was heard, so it takes the player's path.
/// </summary>
public sealed class ModeAutoplay : Component
{
    /// <summary>Notes let pass unanswered at the start (the command line's --autoplay-fail-once), so a play shows its misses too.</summary>
    public int letPass;

    private readonly List<(int Sample, int Payload)> _due = new();
    private int _next;
    private bool _planned;
    private ModeRun _run = null!;

    protected override void Awake() => _run = GetComponent<ModeRun>()!;

    protected override void Update()
    {
        if (!_run.IsReady || _run.IsFinished) return;
        if (!_run.IsStarted)
        {
            _run.OnStartPressed();
            return;
        }
        var clock = _run.koreographer;
        if (!_planned) Plan();
        while (_next < _due.Count && _due[_next].Sample <= clock.CurrentSampleTime)
        {
            var (sample, payload) = _due[_next++];
            if (_next <= letPass || clock.TimestampAt(sample) is not long at) continue;
            var right = payload is ChartPayload.ModeE or ChartPayload.ModeF;
            var key = Mode<TapRhytmGameController>() != null ? (right ? Key.J : Key.D)
                : Mode<GestureGameController>() != null ? (right ? Key.Right : Key.Left)
                : Key.Space;
            InputSystem.PushKey(key, true, at);
            InputSystem.PushKey(key, false, at + 1);
        }
    }

    // The mode's controller sits on the object the run wakes when the song is ready.
    private T? Mode<T>() where T : Component => _run.controllerObject.GetComponent<T>();

    private void Plan()
    {
        _planned = true;
        var song = _run.Song!;
        var map = song.Koreography;
        double delay = Mode<TapRhytmGameController>()?.Delay ?? Mode<GestureGameController>()?.Delay ?? 0;
        var delaySamples = map.DelayToSamples((float)delay);
        // The dance-and-gun mode answers the notes that get a button, at the note itself.
        if (Mode<ZivedEduZedController>() is { } dance)
        {
            foreach (var e in map.Tracks[0].Events.Skip(Math.Max(0, dance.beatsBefore)))
                if (ChartPayload.IsModeNote(e.IntPayload)) _due.Add((e.StartSample, e.IntPayload));
            return;
        }
        foreach (var e in map.Tracks[0].Events)
            if (e.IntPayload >= ChartPayload.FirstTap) _due.Add((e.StartSample + delaySamples, e.IntPayload));
    }
}
