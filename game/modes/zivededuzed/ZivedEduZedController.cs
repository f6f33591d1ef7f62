using Composer;
using Engine;
using Engine.Music;
using Game.Core;
using Game.Screens;

namespace Game.Modes.ZivedEduZed;

/// <summary>
/// The dance-and-gun prototype: each note is announced as an on-screen button <see cref="beatsBefore"/> events
/// before it is due; pressing it within the note spacing ÷ <see cref="sampleDeltaDivider"/> of the note is a hit,
/// anything else a miss, and missing note 60 or 65 makes the next enemy of the level attack. Holding the back key (Escape unless the player chose another) goes
/// back to scene 0.
/// </summary>
public sealed class ZivedEduZedController : Singleton<ZivedEduZedController>
{
    public const int ExitSceneBuildIndex = 0;

    public BeatMap koreographyToUse = null!;
    public MusicPlayer musicPlayer = null!;
    public BeatClock koreographer = null!;
    public double delay = 0.1;
    private Queue<BeatEvent> _koreographyEventsQueue = new();
    public int beatsBefore = 3;
    public float sampleDeltaDivider = 3f;
    /// <summary>The run that counts the hits and misses, and the HUD whose ring of buttons shows the notes (handed in by the scene's builder).</summary>
    public ModeRun? run;
    public GuiHandler? hud;

    public BeatClock Koreographer => koreographer;
    public double Delay => delay;
    public float SampleDeltaDivider => sampleDeltaDivider;
    /// <summary>Events still to be announced.</summary>
    public int PendingAnnouncements => _koreographyEventsQueue.Count;

    protected override void Start()
    {
        musicPlayer.Load(koreographyToUse, 0, false);
        Initialize();
    }

    public void Initialize()
    {
        koreographer.Subscribe(Constants.KoreographyEventToListen, this, CheckForNote);
        _koreographyEventsQueue = new Queue<BeatEvent>(koreographyToUse.Tracks[0].Events);
        for (var i = 0; i < beatsBefore && _koreographyEventsQueue.Count > 0; i++) _koreographyEventsQueue.Dequeue();
    }

    /// <summary>Each firing announces the event <see cref="beatsBefore"/> places after it, if it is a note.</summary>
    public void CheckForNote(BeatEvent eventCallback)
    {
        if (_koreographyEventsQueue.Count == 0) return;
        var next = _koreographyEventsQueue.Dequeue();
        if (ChartPayload.IsModeNote(next.IntPayload)) SpawnHittingNote(next);
    }

    public void SpawnHittingNote(BeatEvent koreoEvent) => hud?.SpawnNoteButton(koreoEvent);

    public void StartGame() => musicPlayer.Play();

    public void ExitGame() => SceneManager.LoadScene(ExitSceneBuildIndex);

    protected override void Update()
    {
        if (Input.GetKey(Input.BackKey)) ExitGame();
    }

    protected override void OnDestroy()
    {
        koreographer?.UnsubscribeAll(this);
        base.OnDestroy();
    }

    public void HitSuccess(int payload) { }

    public void HitMissed(int payload)
    {
        if (ChartPayload.IsModeShot(payload)) ModeEnemies.AttackNext(run);
    }

    /// <summary>The note spacing: the start sample of the first track's second event.</summary>
    public int GetSampleDelta() => koreographyToUse.Tracks[0].Events[1].StartSample;
}
