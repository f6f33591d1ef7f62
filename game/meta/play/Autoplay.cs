using Engine;
using Engine.Music;
using Game.Core;

namespace Game.Meta.Play;

/// <summary>
/// Plays the main mode by itself: presses Space for every tap event at its exact sample, or, as a human would, with
/// a normal timing error and the odd missed tap. The press goes into the input system stamped with the time its
/// sample was heard, so it takes the player's path (stamp, sample lookup, grading) and that path's errors show.
/// It checks between frames too, so a press is queued within a millisecond of its time.
/// </summary>
public sealed class Autoplay : Component
{
    public CrosshairGameController controller = null!;
    /// <summary>Standard deviation of the timing error in seconds; 0 taps exactly on the event.</summary>
    public double timingErrorSeconds;
    /// <summary>Chance of leaving a tap event untouched.</summary>
    public double missChance;
    public int seed = 12345;
    /// <summary>Leaves every tap event alone until the run has failed once, then plays as set.</summary>
    public bool failOnce;

    private Random _random = null!;
    private BeatEvent? _planned;
    private int _plannedSample;
    private bool _skip;
    private bool _failedOnce;
    private bool _pressed;
    private readonly Action _betweenFrames;

    public Autoplay() => _betweenFrames = Tick;

    protected override void Awake() => _random = new Random(seed);
    protected override void OnEnable() => Runtime.AddBetweenFrameHandler(_betweenFrames);
    protected override void OnDisable() => Runtime.RemoveBetweenFrameHandler(_betweenFrames);
    protected override void Update() => Tick();

    private void Tick()
    {
        var next = controller.NextEvent;
        if (controller.IsRunFailed) _failedOnce = true;
        if (next == null || !controller.musicPlayer.IsPlaying) return;
        if (failOnce && !_failedOnce) return;
        if (!ReferenceEquals(next, _planned)) Plan(next);
        if (_skip || _pressed) return;
        var clock = controller.koreographer;
        if (clock.CurrentSampleTime < _plannedSample || clock.TimestampAt(_plannedSample) is not long at) return;
        _pressed = true;
        InputSystem.PushKey(Key.Space, true, at);
        InputSystem.PushKey(Key.Space, false, at + 1);
    }

    private void Plan(BeatEvent next)
    {
        _planned = next;
        _pressed = false;
        _skip = missChance > 0 && _random.NextDouble() < missChance;
        var rate = controller.CurrentSong?.Koreography.SampleRate ?? 44100;
        var error = timingErrorSeconds > 0 ? Gaussian() * timingErrorSeconds : 0;
        _plannedSample = next.StartSample + (int)Math.Round(error * rate);
    }

    private double Gaussian()
    {
        // Box-Muller.
        var u1 = 1.0 - _random.NextDouble();
        var u2 = _random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
    }
}
