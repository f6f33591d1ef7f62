using Composer;
using System.Numerics;
using Engine;
using Engine.Music;
using Engine.Rendering;

namespace Game.Modes.Tap;

/// <summary>
/// One marker of the tap mode. Its place on its line follows the music clock: it is
/// <see cref="_speedMultiplier"/> line units per second of time left before its event (plus the audio delay)
/// above the line's origin, so it stands still while the music does.
/// </summary>
public sealed class TapRhythmNoteMarkerScript : Component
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
    /// <summary>Clock samples of the frames the marker entered and left the hitting area (null: not yet).</summary>
    public int? EnteredAt { get; private set; }
    public int? LeftAt { get; private set; }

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
        EnteredAt = TapRhytmGameController.Instance?.Koreographer.CurrentSampleTime;
        var controller = TapRhytmGameController.Instance;
        if (controller == null) return;
        if (_myPayload is ChartPayload.ModeE or ChartPayload.ModeF) controller.ReportRightOnHittingArea(this);
        else if (_myPayload is ChartPayload.ModeD or ChartPayload.ModeC) controller.ReportLeftOnHittingArea(this);
    }

    public void SetOutHittingArea() => NoteMissed();

    public void NoteMissed()
    {
        _inHittingArea = false;
        LeftAt = TapRhytmGameController.Instance?.Koreographer.CurrentSampleTime;
        TapRhytmGameController.Instance?.ReportLeft(this);
        ModeRun.Instance?.NoteLeft(this);
        if (ChartPayload.IsModeShot(_myPayload)) ModeEnemies.AttackNext();
        GameObject.Destroy(GameObject);
    }

    public void NoteHitted() => GameObject.Destroy(GameObject);

    /// <summary>Line units above the hitting point: 0 at the event's time plus the delay, negative after it.</summary>
    public float CalculateMarkerPosition()
    {
        var now = TapRhytmGameController.Instance!.Koreographer.CurrentSampleTime;
        var rate = _myKoreography.SampleRate;
        return -(now - _delayInSamples - _mySampleTime) / ((float)rate / _speedMultiplier);
    }

    public int GetAudioDelayInSamples() => _myKoreography.DelayToSamples((float)TapRhytmGameController.Instance!.Delay);
}
