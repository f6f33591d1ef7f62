using System.Numerics;
using Composer;
using Engine;
using Engine.Music;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Modes;

/// <summary>
/// A marker of the tap rhythm and gesture modes. Its place on its line follows the music clock: it is
/// <see cref="_speedMultiplier"/> line units per second of time left before its event (plus the audio delay) above
/// the line's origin, so it stands still while the music does. Entering the hitting area reports it to its mode;
/// leaving it is a miss (a shot's miss lets the next enemy attack).
/// </summary>
public abstract class NoteMarker : Component, IModeNote
{
    private BeatMap _myKoreography = null!;
    public float _speedMultiplier = 5f;
    private int _delayInSamples;
    private int _mySampleTime;
    private Transform _myTransform = null!;
    private int _myPayload;
    private bool _inHittingArea;
    private BoxCollider? _collider;
    private int? _placedAt;

    public int MyPayload => _myPayload;
    public bool InHittingArea => _inHittingArea;
    /// <summary>The event's start sample.</summary>
    public int SampleTime => _mySampleTime;
    public int NoteSample => _mySampleTime;
    /// <summary>Clock samples of the frames the marker entered and left the hitting area (null: not yet).</summary>
    public int? EnteredAt { get; private set; }
    public int? LeftAt { get; private set; }

    /// <summary>The mode's clock the marker moves by; null before its mode is in the scene.</summary>
    protected abstract BeatClock? Clock { get; }
    /// <summary>The mode's audio delay in seconds.</summary>
    protected abstract double Delay { get; }
    /// <summary>Tells the mode the marker is in its hitting area.</summary>
    protected abstract void ReportInArea();
    /// <summary>Tells the mode the marker left (before the miss is counted).</summary>
    protected abstract void ReportLeft();
    /// <summary>The run that counts the marker's miss; null when the mode plays without one.</summary>
    protected abstract ModeRun? Run { get; }
    /// <summary>The mode's hitting area, to judge a marker that crossed it within one frame; null: none known.</summary>
    protected abstract BoxCollider? HittingArea { get; }

    /// <summary>Whether the marker was in the hitting area at <paramref name="sample"/>, as far as the frames tell.</summary>
    public bool WasInAreaAt(int sample) => EnteredAt <= sample && (LeftAt == null || sample < LeftAt);

    protected override void Awake()
    {
        _myTransform = Transform;
        _collider = GetComponent<BoxCollider>();
    }

    public void InitMarker(int sampleTime, Transform lineTransform, BeatMap koreography, Sprite? sprite, int payload)
    {
        _myKoreography = koreography;
        _myPayload = payload;
        _mySampleTime = sampleTime;
        _delayInSamples = GetAudioDelayInSamples();
        _myTransform.SetParent(lineTransform, false);
        _myTransform.LocalRotation = Quaternion.Identity;
        _myTransform.LocalPosition = new Vector3(0, CalculateMarkerPosition() + 1, 0);
        _myTransform.LocalScale = new Vector3(4, 4, 4);
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Sprite = sprite;
    }

    protected override void Update()
    {
        var from = _placedAt;
        var was = _myTransform.LocalPosition;
        _myTransform.LocalPosition = new Vector3(0, CalculateMarkerPosition(), 0);
        var to = _placedAt = Clock?.CurrentSampleTime;
        // The trigger only sees where the marker stands after each frame: a long frame can carry it from above the
        // area to below it, and a marker that never entered would be neither hittable nor missed.
        if (EnteredAt != null || _collider == null || from is not int s0 || to is not int s1 || s1 <= s0) return;
        var area = HittingArea;
        if (area == null || !area.IsActiveAndEnabled || _myTransform.Parent is not { } line) return;
        // Where it stood, as seen from where the board stands now: the board hangs on a camera that moves.
        var b1 = _collider.Bounds;
        var b0 = b1 with { Center = b1.Center + Vector3.TransformNormal(was - _myTransform.LocalPosition, line.LocalToWorld) };
        if (Crossing(b0, b1, area.Bounds) is not var (enter, leave)) return;
        var (entered, left) = (s0 + (int)Math.Round(enter * (s1 - s0)), s0 + (int)Math.Round(leave * (s1 - s0)));
        SetInHittingArea(entered);
        // Presses are handled before the frame moves the markers, so one stamped inside this crossing found nothing.
        if (TakeEarlyPress(entered, left) is int press)
        {
            _inHittingArea = false;
            LeftAt = left;
            ReportLeft();
            Run?.NoteHit(this, press);
            NoteHitted();
        }
        else NoteMissed(left);
    }

    /// <summary>
    /// A press the mode handled before this frame moved the markers, stamped at or after <paramref name="from"/> and
    /// before <paramref name="to"/>, which found no marker; it is used up. Null when there is none.
    /// </summary>
    protected abstract int? TakeEarlyPress(int from, int to);

    /// <summary>
    /// The fractions of a straight move from <paramref name="from"/> to <paramref name="to"/> at which a box that
    /// touches the area at neither end starts and stops touching it; null when it never does.
    /// </summary>
    public static (double Enter, double Leave)? Crossing(Bounds from, Bounds to, Bounds area)
    {
        if (from.Intersects(area) || to.Intersects(area)) return null;
        double lo = 0, hi = 1;
        for (var axis = 0; axis < 3; axis++)
        {
            double min0 = from.Min[axis], max0 = from.Max[axis], d = to.Center[axis] - from.Center[axis];
            double aMin = area.Min[axis], aMax = area.Max[axis];
            if (d == 0)
            {
                if (!(min0 < aMax && aMin < max0)) return null;
                continue;
            }
            // Touching along this axis while min < area max and max > area min, both linear in the fraction.
            var t1 = (aMax - min0) / d;
            var t2 = (aMin - max0) / d;
            lo = Math.Max(lo, Math.Min(t1, t2));
            hi = Math.Min(hi, Math.Max(t1, t2));
        }
        return lo < hi ? (lo, hi) : null;
    }

    public void SetInHittingArea() => SetInHittingArea(Clock?.CurrentSampleTime);

    private void SetInHittingArea(int? at)
    {
        _inHittingArea = true;
        EnteredAt = at;
        ReportInArea();
    }

    public void SetOutHittingArea() => NoteMissed();

    public void NoteMissed() => NoteMissed(Clock?.CurrentSampleTime);

    private void NoteMissed(int? at)
    {
        _inHittingArea = false;
        LeftAt = at;
        ReportLeft();
        Run?.NoteLeft(this);
        if (ChartPayload.IsModeShot(_myPayload)) ModeEnemies.AttackNext(Run);
        GameObject.Destroy(GameObject);
    }

    public void NoteHitted() => GameObject.Destroy(GameObject);

    /// <summary>Line units above the hitting point: 0 at the event's time plus the delay, negative after it.</summary>
    public float CalculateMarkerPosition()
    {
        var now = Clock!.CurrentSampleTime;
        var rate = _myKoreography.SampleRate;
        return -(now - _delayInSamples - _mySampleTime) / ((float)rate / _speedMultiplier);
    }

    public int GetAudioDelayInSamples() => _myKoreography.DelayToSamples((float)Delay);
}

/// <summary>
/// Presses that found no marker but were stamped after the clock's frame: a marker the next, long frame carries over
/// the area may have been in it then. Several markers can cross in one frame, so each keeps its own press.
/// </summary>
public static class EarlyPresses
{
    public static void Note(List<int> early, int stamp, int clock)
    {
        // Stamps before the clock belong to frames whose markers have all moved already.
        early.RemoveAll(s => s <= clock);
        if (stamp > clock) early.Add(stamp);
    }

    public static int? Take(List<int> early, int from, int to)
    {
        var i = early.FindIndex(s => s >= from && s < to);
        if (i < 0) return null;
        var stamp = early[i];
        early.RemoveAt(i);
        return stamp;
    }
}
