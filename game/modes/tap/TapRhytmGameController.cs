using Composer;
using Engine;
using Engine.Music;
using Engine.Rendering;
using Game.Core;

namespace Game.Modes.Tap;

/// <summary>
/// The two-lane tap prototype: every event of note 60 or more becomes a marker travelling down one of two lines
/// to the hitting area, arriving at the event's time plus <see cref="delay"/>. A marker that leaves the area again
/// is missed; missing note 60 or 65 makes the next enemy of the level attack. Holding the back key (Escape unless the player chose another) goes back to scene 0.
/// </summary>
public sealed class TapRhytmGameController : Singleton<TapRhytmGameController>
{
    public const int ExitSceneBuildIndex = 0;

    public Prefab noteObjectPrefab = null!;
    public BeatMap koreographyToUse = null!;
    public MusicPlayer musicPlayer = null!;
    public BeatClock koreographer = null!;
    public double delay = 0.1;
    /// <summary>Element 0 the left line, element 1 the right line.</summary>
    public Transform[] lines = new Transform[2];
    public TapRhythmNoteMarkerScript? rightNoteInHittingArea;
    public TapRhythmNoteMarkerScript? leftNoteInHittingArea;
    public Sprite?[] noteSprites = new Sprite?[4];
    /// <summary>The run that counts the hits and misses (handed in by the scene's builder).</summary>
    public ModeRun? run;
    /// <summary>The hitting area's collider (handed in by the scene's builder).</summary>
    public Engine.Physics.BoxCollider? hittingArea;

    public BeatClock Koreographer => koreographer;
    public double Delay => delay;

    protected override void Start() => InitializeGame();

    public void InitializeGame()
    {
        musicPlayer.Load(koreographyToUse, 0, false);
        SpawnMarkers();
    }

    public void SpawnMarkers()
    {
        foreach (var ev in koreographyToUse.Tracks[0].Events)
        {
            var payload = ev.IntPayload;
            if (payload < ChartPayload.FirstTap) continue;
            var (line, sprite) = payload switch
            {
                ChartPayload.ModeC => (lines[0], noteSprites[0]),
                ChartPayload.ModeD => (lines[0], noteSprites[2]),
                ChartPayload.ModeE => (lines[1], noteSprites[1]),
                ChartPayload.ModeF => (lines[1], noteSprites[3]),
                _ => (lines[0], noteSprites[0]),
            };
            var marker = noteObjectPrefab.Instantiate<TapRhythmNoteMarkerScript>();
            marker.controller = this;
            marker.InitMarker(ev.StartSample, line, koreographyToUse, sprite, payload);
        }
    }

    public void StartGame() => musicPlayer.Play();

    public void ExitGame() => SceneManager.LoadScene(ExitSceneBuildIndex);

    protected override void Update()
    {
        if (Input.GetKey(Input.BackKey)) ExitGame();
    }

    private TapRhythmNoteMarkerScript? _leftLastGone;
    private TapRhythmNoteMarkerScript? _rightLastGone;

    /// <summary>A tap on the left side: it only asks whether a left note is in the hitting area.</summary>
    public void LeftSideHitted() => LeftSideHittedAt(null);

    /// <summary>A tap on the right side: it only asks whether a right note is in the hitting area.</summary>
    public void RightSideHitted() => RightSideHittedAt(null);

    /// <summary>
    /// A left tap that happened at <paramref name="pressSample"/> (null: now). A press made while a marker was
    /// still in the area counts for it even when the frame that handles the press comes after the marker left.
    /// </summary>
    public void LeftSideHittedAt(int? pressSample) => SideHitted(leftNoteInHittingArea, _leftLastGone, pressSample, -1);

    public void RightSideHittedAt(int? pressSample) => SideHitted(rightNoteInHittingArea, _rightLastGone, pressSample, 1);

    private void SideHitted(TapRhythmNoteMarkerScript? current, TapRhythmNoteMarkerScript? gone, int? pressSample, int side)
    {
        var present = IsPresent(current);
        if (pressSample is int s && !(present && current!.EnteredAt <= s) && gone != null && gone.WasInAreaAt(s))
            run?.NoteHitBeforeItLeft(gone, s);
        else if (present)
            run?.NoteHit(current!, pressSample);
        // A tap with no note of its side in the area counts for nothing; the player still sees and hears it miss.
        else
        {
            run?.PressedNothing(side, pressSample);
            // Stamped after the clock's frame: a marker a long frame carries over the area may have been in it then.
            if (pressSample is int p) EarlyPresses.Note(side < 0 ? _leftEarly : _rightEarly, p, koreographer.CurrentSampleTime);
        }
    }

    private readonly List<int> _leftEarly = new();
    private readonly List<int> _rightEarly = new();

    /// <summary>A press of a side that found nothing, stamped in [from, to); it is used up.</summary>
    public int? TakeEarlyPress(int side, int from, int to) => EarlyPresses.Take(side < 0 ? _leftEarly : _rightEarly, from, to);

    /// <summary>A marker of either side left the area; a press stamped before that still counts for it.</summary>
    public void ReportLeft(TapRhythmNoteMarkerScript marker)
    {
        if (marker.MyPayload is ChartPayload.ModeE or ChartPayload.ModeF) _rightLastGone = marker;
        else if (marker.MyPayload is ChartPayload.ModeD or ChartPayload.ModeC) _leftLastGone = marker;
    }

    public void HitSuccess(TapRhythmNoteMarkerScript noteMarkerScript) { }

    public void HitMissed() { }

    public void ReportLeftOnHittingArea(TapRhythmNoteMarkerScript noteMarkerScript) => leftNoteInHittingArea = noteMarkerScript;

    public void ReportRightOnHittingArea(TapRhythmNoteMarkerScript noteMarkerScript) => rightNoteInHittingArea = noteMarkerScript;

    // A marker that left the area is destroyed; the field still names it until the next one enters.
    private static bool IsPresent(Component? marker) => marker != null && !marker.IsDestroyed;
}
