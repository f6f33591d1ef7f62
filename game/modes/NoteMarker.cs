using System.Numerics;
using Composer;
using Engine;
using Engine.Music;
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

    /// <summary>Whether the marker was in the hitting area at <paramref name="sample"/>, as far as the frames tell.</summary>
    public bool WasInAreaAt(int sample) => EnteredAt <= sample && (LeftAt == null || sample < LeftAt);

    protected override void Awake() => _myTransform = Transform;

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

    protected override void Update() => _myTransform.LocalPosition = new Vector3(0, CalculateMarkerPosition(), 0);

    public void SetInHittingArea()
    {
        _inHittingArea = true;
        EnteredAt = Clock?.CurrentSampleTime;
        ReportInArea();
    }

    public void SetOutHittingArea() => NoteMissed();

    public void NoteMissed()
    {
        _inHittingArea = false;
        LeftAt = Clock?.CurrentSampleTime;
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
