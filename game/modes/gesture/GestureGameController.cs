using Composer;
using System.Numerics;
using Engine;
using Engine.Music;
using Engine.Rendering;
using Game.Core;

namespace Game.Modes.Gesture;

/// <summary>
/// The one-line swipe prototype: every event of note 60 or more becomes a marker on <see cref="line"/>, moving to
/// the shared hitting area; a marker that leaves it is missed, and missing note 60 or 65 makes the next enemy
/// attack. A swipe is classified as left or right. Holding the back key (Escape unless the player chose another) goes back to scene 0.
/// </summary>
public sealed class GestureGameController : Singleton<GestureGameController>
{
    public const int ExitSceneBuildIndex = 0;

    public Prefab noteObjectPrefab = null!;
    public BeatMap koreographyToUse = null!;
    public MusicPlayer musicPlayer = null!;
    public BeatClock koreographer = null!;
    public double delay = 0.1;
    public Transform line = null!;
    private GestureNoteMarkerScript? _noteInHittingArea;
    public Sprite?[] noteSprites = new Sprite?[4];
    /// <summary>The run that counts the hits and misses (handed in by the scene's builder).</summary>
    public ModeRun? run;
    /// <summary>The hitting area's collider (handed in by the scene's builder).</summary>
    public Engine.Physics.BoxCollider? hittingArea;

    public BeatClock Koreographer => koreographer;
    public double Delay => delay;
    /// <summary>The marker that last entered the hitting area.</summary>
    public GestureNoteMarkerScript? NoteInHittingArea => _noteInHittingArea;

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
            var sprite = payload switch
            {
                ChartPayload.ModeD => noteSprites[2],
                ChartPayload.ModeE => noteSprites[1],
                ChartPayload.ModeF => noteSprites[3],
                _ => noteSprites[0],
            };
            var marker = noteObjectPrefab.Instantiate<GestureNoteMarkerScript>();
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

    private GestureNoteMarkerScript? _lastGone;
    private int? _swipeSample;

    /// <summary>Called by the swipe detector with the swipe's movement; only its horizontal sign counts.</summary>
    public void Swiped(Vector2 delta) => SwipedAt(delta, null);

    /// <summary>A swipe made at <paramref name="swipeSample"/> (null: now), judged against the marker in the area then.</summary>
    public void SwipedAt(Vector2 delta, int? swipeSample)
    {
        _swipeSample = swipeSample;
        try
        {
            if (delta.X > 0) SwipedRight();
            else if (delta.X < 0) SwipedLeft();
        }
        finally { _swipeSample = null; }
    }

    /// <summary>A marker left the area; a swipe stamped before that still counts for it.</summary>
    public void ReportLeft(GestureNoteMarkerScript marker) => _lastGone = marker;

    /// <summary>Only asks whether a note is in the hitting area.</summary>
    public void SwipedLeft()
    {
        if (IsPresent(_noteInHittingArea)) NoteHitted();
        else LateSwipe();
    }

    /// <summary>Only asks whether a note is in the hitting area.</summary>
    public void SwipedRight()
    {
        if (IsPresent(_noteInHittingArea)) NoteHitted();
        else LateSwipe();
    }

    private void LateSwipe()
    {
        if (_swipeSample is int at && _lastGone != null && _lastGone.WasInAreaAt(at)) run?.NoteHitBeforeItLeft(_lastGone, at);
        else
        {
            run?.PressedNothing(0, _swipeSample);
            // Stamped after the clock's frame: a marker a long frame carries over the area may have been in it then.
            if (_swipeSample is int s) EarlyPresses.Note(_early, s, koreographer.CurrentSampleTime);
        }
    }

    private readonly List<int> _early = new();

    /// <summary>A swipe that found nothing, stamped in [from, to); it is used up.</summary>
    public int? TakeEarlyPress(int from, int to) => EarlyPresses.Take(_early, from, to);

    /// <summary>A swipe met the current note: the mode's summary counts it as hit; the swipe does nothing else.</summary>
    public void NoteHitted()
    {
        if (IsPresent(_noteInHittingArea)) run?.NoteHit(_noteInHittingArea!, _swipeSample);
    }

    public void HitSuccess(GestureNoteMarkerScript noteMarkerScript) { }

    public void HitMissed() { }

    public void ReportOnHittingArea(GestureNoteMarkerScript noteMarkerScript) => _noteInHittingArea = noteMarkerScript;

    private static bool IsPresent(Component? marker) => marker != null && !marker.IsDestroyed;
}
