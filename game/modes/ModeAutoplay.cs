using System.Numerics;
using Engine;
using Engine.Music;

namespace Game;

/// <summary>
/// Plays a prototype mode by itself, with exact timing: it presses START, then answers every note at its own
/// sample (plus the mode's delay, where the note's marker arrives): the tap mode's side, a swipe towards the note's
/// line side in the gesture mode, and the note's button in the dance-and-gun mode.
/// </summary>
public sealed class ModeAutoplay : Component
{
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
        var now = _run.koreographer.CurrentSampleTime;
        if (ZivedEduZedController.Instance is { } dance)
        {
            PressButtonsDue(dance, now);
            return;
        }
        if (!_planned) Plan();
        while (_next < _due.Count && _due[_next].Sample <= now)
        {
            var payload = _due[_next++].Payload;
            if (TapRhytmGameController.Instance is { } tap)
            {
                if (payload is 64 or 65) tap.RightSideHitted();
                else tap.LeftSideHitted();
            }
            else GestureGameController.Instance?.Swiped(new Vector2(payload is 64 or 65 ? 1 : -1, 0));
        }
    }

    /// <summary>Each shown button is pressed at its note's sample, the middle of its window.</summary>
    private static void PressButtonsDue(ZivedEduZedController dance, int now)
    {
        var gui = GuiHandler.Instance;
        if (gui == null) return;
        foreach (var button in gui.noteButtons)
            if (button.GameObject.ActiveSelf && button.MySampleTime <= now) button.OnNotePressedAt(button.MySampleTime);
    }

    private void Plan()
    {
        _planned = true;
        var song = _run.Song!;
        var map = song.Koreography;
        double delay = TapRhytmGameController.Instance?.Delay ?? GestureGameController.Instance?.Delay ?? 0;
        var delaySamples = map.DelayToSamples((float)delay);
        foreach (var e in map.Tracks[0].Events)
            if (e.IntPayload >= Constants.FirstTapPayload) _due.Add((e.StartSample + delaySamples, e.IntPayload));
    }
}
