using Composer;
using Engine;
using Engine.Music;
using Game.Core.Run;

namespace Game.Core;

/// <summary>
/// Runs one level of the main mode. The run itself (queues, judge, score, hitpoints, tally) is a plain
/// <see cref="RunModel"/>; this controller loads the song, hands the model taps and frames, and wires the model's
/// events to the scene: the HUD, the dancer, the enemies, the dodge markers, the crosshair and the progress store.
/// </summary>
public sealed class CrosshairGameController : Singleton<CrosshairGameController>
{
    private SongSetup? _songsetupToUse;
    public MusicPlayer musicPlayer = null!;
    public BeatClock koreographer = null!;
    /// <summary>Audio output latency in seconds (the single-precision 0.1 widened, as the editor stores it).</summary>
    public double delay = 0.1f;
    public float sampleDeltaDivider = 3.0f;
    public DodgeScript leftDodgeScript = null!;
    public DodgeScript rightDodgeScript = null!;
    public Transform dodgeCrosshairTransform = null!;
    public float perfectPercentage = 0.3f;
    public float greatPercentage = 0.6f;
    public int startingHitPoints = 3;
    public float scoreStarLimitReductionPercentage = 0.2f;
    private int _sampleDelta;
    private RunModel? _run;
    private RunContext _context = null!;
    // Bumped whenever a pending finish must not fire any more (unload, finish, a continue that restarts it).
    private int _runGeneration;

    public BeatClock Koreographer => koreographer;
    public double Delay => delay;
    public float SampleDeltaDivider => sampleDeltaDivider;

    /// <summary>Raised after every graded tap or miss, with the run model's judgement as it is.</summary>
    public event Action<Judgement>? Graded;

    /// <summary>Raised by <see cref="FinishGame"/> with the run's whole result, before the victory screen opens.</summary>
    public event Action<SongSetup, RunResult>? RunFinished;

    /// <summary>What the run works with; the scene's builder hands it in before the first run.</summary>
    public RunContext Context => _context;

    /// <summary>Takes the scene's collaborators (the music player, clock and markers among them) from the builder.</summary>
    public void Init(RunContext context)
    {
        _context = context;
        musicPlayer = context.Music;
        koreographer = context.Clock;
        leftDodgeScript = context.LeftDodge;
        rightDodgeScript = context.RightDodge;
        dodgeCrosshairTransform = context.DodgeCrosshairTransform;
        context.LeftDodge.controller = this;
        context.RightDodge.controller = this;
        context.Dancer.level = context.Level;
        context.Level.dancer = context.Dancer;
        context.Dancer.crosshair = context.Crosshair;
    }

    /// <summary>A tap reached the run: the heard sample, the input that made it ("Space", "Mouse0", ...) and how many tap events had been judged before it.</summary>
    public event Action<int, string, int>? Tapped;

    /// <summary>A run was laid out (before its start screen).</summary>
    public event Action<SongSetup>? RunStarted;

    /// <summary>
    /// A run is over for good, once: "victory" (the result came, also after a cancel on the continue screen),
    /// "failed" (unloaded or closed while failed), "left" (left from pause or restarted) or "closed" (the program closed mid-run).
    /// Not raised for a run left or closed at its first start screen: it never began.
    /// </summary>
    public event Action<string>? RunEnded;

    /// <summary>
    /// Set while a recorded run is watched: the result is neither paid nor saved. Everything else plays as in a run.
    /// </summary>
    public bool watching;

    /// <summary>
    /// Set for a practice: the hitpoints are shown but never fail the run, nothing is paid or saved, and once every
    /// tap event has been graded <see cref="LoopCompleted"/> is raised instead of the finish and the victory screen.
    /// </summary>
    public bool practising;

    /// <summary>A practice's loop has had every tap event graded.</summary>
    public event Action? LoopCompleted;

    /// <summary>
    /// While set, the per-frame timeout leaves the tap event judged as number N (counting from 0) and later ones
    /// alone: a watched run holds them until its recorded press for that event has been graded, so a press that
    /// came in a frame after its event's timeout window opened is graded as it was then.
    /// </summary>
    public int? HoldTimeoutsFrom { get; set; }

    /// <summary>Continues taken in the current run.</summary>
    public int Continues { get; private set; }

    /// <summary>Tap events judged so far in the current run (hits and misses).</summary>
    public int JudgedCount => _run == null ? 0 : _run.Accuracy.PerfectHits + _run.Accuracy.GreatHits + _run.Accuracy.GoodHits + _run.Accuracy.Misses;

    private bool _endReported;

    /// <summary>The current run; null between runs.</summary>
    public RunModel? Run => _run;

    /// <summary>The seed the lane's tiles were chosen with for the current run (see <see cref="LevelController.LayoutSeed"/>).</summary>
    public int LayoutSeed => _context.Level.LayoutSeed;

    /// <summary>While set, every run's lane is laid out from this seed (a watched replay's).</summary>
    public int? FixedLayoutSeed
    {
        get => _context.Level.FixedLayoutSeed;
        set => _context.Level.FixedLayoutSeed = value;
    }

    // Read-only views for the HUD, tests and the command line's report.
    public int CurrentHitPoints => _run?.HitPoints ?? 0;
    public uint CurrentScore => _run?.Score ?? 0;
    public AccuracyData CurrentAccuracy => _run?.Accuracy ?? new AccuracyData();
    public SongSetup? CurrentSong => _songsetupToUse;
    public BeatEvent? NextEvent => _run?.NextEvent;
    public int ObstaclesInLevelCount => _run?.TapEventCount ?? 0;
    public bool IsRunFailed => _run?.State == RunState.Failed;
    /// <summary>Whether the back action may pause now (only while the run is in play).</summary>
    public bool CanPause => _run is { CanPause: true } && musicPlayer.IsPlaying;
    /// <summary>Tap events the crosshair has not yet taken as a target.</summary>
    internal int PendingTargetCount => _run?.PendingTargetCount ?? 0;

    /// <summary>The grading rules from the editor values and the run's beat slot.</summary>
    /// <summary>
    /// The grading rules of the run: made once, when the run is initialised, from the editor values and its beat
    /// slot, and used by every tap and timeout of it. Between runs, the rules the editor values give now.
    /// </summary>
    public Judge Judge => _run?.Judge ?? new Judge(GetSampleDelta(), sampleDeltaDivider, perfectPercentage, greatPercentage);

    public void InitializeGameplay(SongSetup songSetup)
    {
        _songsetupToUse = songSetup;
        var map = songSetup.Koreography;
        musicPlayer.Load(map, 0, false);
        koreographer.UnsubscribeAll(this);
        koreographer.Subscribe(Constants.KoreographyEventToListen, this, CheckForNote);

        var events = new List<BeatEvent>(map.Tracks[0].Events);
        _context.Level.InitializeLevel(map, koreographer, (float)delay, events);

        _run = new RunModel(events, Judge) { CanFail = !practising };
        Bind(_run);
        Continues = 0;
        _endReported = false;
        RunStarted?.Invoke(songSetup);

        _context.Dancer.InitDancer(koreographer, songSetup);
        _run.Begin(startingHitPoints);
        _context.Screens.ShowStartScreen(false);

        var bpm = (float)map.TempoAt(0);
        _context.Sky?.SetAnimationSpeed(bpm);
        _context.SpawningZone?.SetupCollider(bpm);
        _context.Crosshair.InitializeCrosshair(this);
        _context.Slider?.SetupSlider(map, musicPlayer);
        SetNextTarget();
    }

    /// <summary>
    /// The model's listeners, each in the order its event's steps run: the shot message, the shots and dodges,
    /// the misses, hitpoints and failure, the score, the crosshair's targets, the aim, the finish wait and the
    /// result's payout, save and screens.
    /// </summary>
    private void Bind(RunModel run)
    {
        run.HitPointsChanged += hp => _context.Screens.SetHitpoints(hp);
        run.ScoreChanged += score => _context.Screens.ReportScore(score);
        run.Judged += j =>
        {
            _context.Screens.ShowShotText(j.Message, MessageColor(j.Grade));
            Graded?.Invoke(j);
        };
        run.EnemyHit += (ev, side, grade, offbeat) =>
        {
            var enemy = _context.Level.EnemyControllersQueue.Dequeue();
            if (!Skipping)
            {
                var dancer = _context.Dancer;
                if (side == Side.Left) dancer.ShootLeft(enemy.GetAimPoint(grade), ev.IntPayload, offbeat, ev.StartSample);
                else dancer.ShootRight(enemy.GetAimPoint(grade), ev.IntPayload, offbeat, ev.StartSample);
            }
            enemy.Hit(grade);
            if (Skipping) _skippedHits.Add(enemy);
        };
        run.DodgeHit += side =>
        {
            if (!Skipping)
            {
                if (side == Side.Right) _context.Dancer.DodgeRight();
                else _context.Dancer.DodgeLeft();
            }
            MarkerFor(side).GameObject.SetActive(false);
        };
        run.DodgeMissed += side => MarkerFor(side).GameObject.SetActive(false);
        run.EnemyMissed += ev =>
        {
            var enemy = _context.Level.EnemyControllersQueue.Dequeue();
            if (Skipping) return;
            _context.Dancer.PlayShootSound(ev.IntPayload, true);
            enemy.Attack();
        };
        run.HitPointLost += () =>
        {
            if (Skipping) return;
            _context.Dancer.DamageTaken();
            _context.ScreenEffect?.PlayScreenEffect();
        };
        run.Failed += () =>
        {
            _context.Screens.ShowFail();
            _context.Dancer.LevelFailed();
            musicPlayer.Pause();
        };
        run.TargetChosen += AimCrosshair;
        run.Aimed += (r, payload) => _context.Dancer.SetClosingShootingPosition(r, payload);
        run.AllGraded += () =>
        {
            if (practising)
            {
                LoopCompleted?.Invoke();
                return;
            }
            _runGeneration++;
            _ = WaitAndFinishGame();
        };
        run.Finished += result =>
        {
            var song = _songsetupToUse!;
            var dancer = _context.Dancer;
            dancer?.SetClosingShootingPosition(0, ChartPayload.FirstLeft);
            dancer?.Idle();
            if (!watching && !practising)
            {
                _context.Progress?.EarnCurrency(result.Currency);
                _context.Progress?.SaveLevel(song.ID, result.Score, result.Stars, song.Difficulty, song.Difficulty == null || song.Difficulty == song.DefaultDifficulty);
            }
            ReportEnd("victory");
            RunFinished?.Invoke(song, result);
            _context.Screens.ShowFinished(song, result);
        };
    }

    private DodgeScript MarkerFor(Side side) => side == Side.Right ? rightDodgeScript : leftDodgeScript;

    /// <summary>Underlay colour of a grade's message: magenta, cyan, none, red.</summary>
    public static Color32 MessageColor(Constants.HitAccuracy grade) => grade switch
    {
        Constants.HitAccuracy.Perfect => new Color32(255, 0, 255, 255),
        Constants.HitAccuracy.Great => new Color32(0, 255, 255, 255),
        Constants.HitAccuracy.Good => new Color32(0, 0, 0, 0),
        _ => new Color32(255, 0, 0, 255),
    };

    public void StartGame()
    {
        _run?.Start();
        if (!Skipping) musicPlayer.Play();
        _context.Dancer.StartDancing();
    }

    public void PauseGame()
    {
        _run?.Pause();
        musicPlayer.Pause();
    }

    public void ContinueGame()
    {
        _run?.Resume();
        musicPlayer.Play();
    }

    public void RestartLevel()
    {
        var song = _songsetupToUse;
        UnloadGame(releaseMusic: false);
        if (song != null) InitializeGameplay(song);
    }

    public void ExitGame()
    {
        UnregisterKoreoEvents();
        _context.Menu?.ShowMainMenu();
        UnloadGame();
    }

    /// <summary>The back action: the pause screen, only while the run is in play (see <see cref="CanPause"/>).</summary>
    public void OnBackPressed()
    {
        if (CanPause) _context.Screens.ShowPause();
    }

    public int GetSampleDelta()
    {
        if (_sampleDelta <= 0 && _songsetupToUse != null)
            _sampleDelta = _songsetupToUse.Koreography.Tracks[0].Events[1].StartSample;
        return _sampleDelta;
    }

    public float GetHittingDeltaInSamples() => Judge.HittingDelta;

    public float GetLevelCompletionPercentage()
    {
        if (_songsetupToUse == null) return 0;
        return (float)koreographer.CurrentSampleTime / _songsetupToUse.Koreography.Audio.SampleCount;
    }

    /// <summary>Grades a tap at the clock's current sample.</summary>
    public void OnFingerDown() => OnFingerDownAt(null);

    /// <summary>
    /// Grades a tap that happened at <paramref name="tapSample"/> (a press stamped between frames); null reads the
    /// clock. The sample is used for every comparison of this tap.
    /// </summary>
    public void OnFingerDownAt(int? tapSample)
        => OnFingerDownAt(tapSample, "Space");

    /// <summary>As <see cref="OnFingerDownAt(int?)"/>, naming the input that made the tap (kept in the run's replay).</summary>
    public void OnFingerDownAt(int? tapSample, string input)
    {
        if (_run == null || !musicPlayer.IsPlaying && !Skipping) return;
        var sample = tapSample ?? koreographer.CurrentSampleTime;
        Tapped?.Invoke(sample, input, JudgedCount);
        _run.Tap(sample);
    }

    private void ReportEnd(string ending)
    {
        if (_endReported || _run == null) return;
        _endReported = true;
        // Left or closed at its first start screen, the run never began: there is nothing to keep.
        if (_run.State == RunState.Ready && Continues == 0) return;
        RunEnded?.Invoke(ending);
    }

    public void ReduceHitPoints() => _run?.LoseHitPoint();

    public void FailSeekBack()
    {
        var target = (float)koreographer.CurrentSampleTime - GetHittingDeltaInSamples();
        musicPlayer.Seek((int)target);
    }

    public void ContinueFromFail()
    {
        if (_run == null) return;
        Continues++;
        _run.ContinueFromFail(startingHitPoints);
        if (!Skipping) musicPlayer.Play();
        _context.Dancer.StartDancing();
    }

    /// <summary>
    /// Finishes two game seconds after the last event was graded. A failed run waits on the continue screen
    /// instead: the failure prevails, and the finish comes from the cancel button or after a continue.
    /// </summary>
    private async GameTask WaitAndFinishGame()
    {
        var generation = _runGeneration;
        await WaitSeconds(2);
        if (generation != _runGeneration || _run is not { State: RunState.Finishing }) return;
        FinishGame();
    }

    public void FinishGame()
    {
        if (_songsetupToUse == null || _run == null) return;
        _runGeneration++; // a finish still waiting must not finish the run a second time
        _run.Finish(scoreStarLimitReductionPercentage);
    }

    public uint GetStars() => _run == null ? 0 : RunRewards.Stars(_run.TapEventCount, _run.Score, scoreStarLimitReductionPercentage);

    /// <summary>Stars for a score out of a best of 3 × <paramref name="n"/> tap events.</summary>
    public static uint StarsFor(int n, uint playerScore, float reduction) => RunRewards.Stars(n, playerScore, reduction);

    public static uint GetEarnedCurrency(uint stars, uint score) => RunRewards.Currency(stars, score);

    public void CheckForNote(BeatEvent koreographyEvent)
    {
        if (koreographyEvent.IntPayload >= ChartPayload.FirstTap) SetNextTarget();
    }

    private void SetNextTarget() => _run?.ChooseNextTarget();

    private void AimCrosshair(BeatEvent? ev)
    {
        var crosshair = _context.Crosshair;
        if (ev == null)
        {
            crosshair.SetNextTarget(dodgeCrosshairTransform, _songsetupToUse!.Koreography.Audio.SampleCount, true);
            return;
        }
        var p = ev.IntPayload;
        if (ChartPayload.IsEnemy(p))
        {
            var enemy = _context.Level.EnemyControllersMarkerQueue.Dequeue();
            crosshair.SetNextTarget(enemy.GetCrosshairAimPoint(), ev.StartSample, false);
        }
        else
        {
            var marker = MarkerFor(p == ChartPayload.DodgeRight ? Side.Right : Side.Left);
            marker.GameObject.SetActive(true);
            marker.SetupDodge(ev);
            crosshair.SetNextTarget(dodgeCrosshairTransform, ev.StartSample, true);
        }
    }

    /// <summary>
    /// Set while a watched run skips ahead (<see cref="BeginSkip"/> to <see cref="EndSkip"/>): the run's model takes
    /// taps, timeouts and continues as in play, and the lane's enemies and markers follow it, but the music stands and
    /// the dancer's shots, dodges, sounds and hit effects are left out.
    /// </summary>
    public bool Skipping { get; private set; }

    /// <summary>Stops the music for a skip; taps are then graded at the samples given (see <see cref="SkipFrame"/>).</summary>
    public void BeginSkip()
    {
        Skipping = true;
        musicPlayer.Pause();
    }

    /// <summary>
    /// One frame of a skip at <paramref name="sample"/>: the clock passes there (firing this controller's events on
    /// the way, so the crosshair takes its targets), then the frame's checks run, as <see cref="Update"/> does.
    /// </summary>
    public void SkipFrame(int sample)
    {
        if (!Skipping || _run == null) return;
        koreographer.SkipTo(sample, this);
        _run.Frame(sample, TimeoutsAllowed);
    }

    /// <summary>Ends a skip: the music moves to <paramref name="sample"/> and plays on from there unless the run stands failed.</summary>
    public void EndSkip(int sample)
    {
        Skipping = false;
        // A straight watch would have seen them dissolve one by one; all at once they would flood the lane.
        foreach (var enemy in _skippedHits) enemy.Vanish();
        _skippedHits.Clear();
        musicPlayer.Seek(sample);
        if (_run is { State: RunState.Playing or RunState.Finishing }) musicPlayer.Play();
    }

    private readonly List<EnemyController> _skippedHits = new();

    private bool TimeoutsAllowed => HoldTimeoutsFrom is not int hold || JudgedCount < hold;

    protected override void Update()
    {
        if (_run == null || Skipping) return;
        _run.Frame(koreographer.CurrentSampleTime, allowTimeout: TimeoutsAllowed);
        // A watched run holding an event for its recorded press lets the press come first.
        if (musicPlayer.HasEnded && HoldTimeoutsFrom == null) _run.MusicEnded();
    }

    private void UnloadGame(bool releaseMusic = true)
    {
        _runGeneration++;
        _skippedHits.Clear();
        if (_run != null) ReportEnd(_run.State == RunState.Failed ? "failed" : "left");
        _run?.Unload();
        _run = null;
        // The menu keeps covers, not music: the song is decoded again when it is played again.
        if (releaseMusic && _songsetupToUse != null && musicPlayer != null && musicPlayer.LoadedMap == _songsetupToUse.Koreography) musicPlayer.ReleaseAudio();
        _songsetupToUse = null;
        _sampleDelta = 0;
        if (_context == null) return;
        _context.Slider?.UnloadSlider();
        _context.Crosshair.Unload();
        _context.Level.UnloadLevel();
    }

    protected override void OnDestroy()
    {
        EndedByClosing();
        base.OnDestroy();
    }

    /// <summary>The program is closing (or the scene going) mid-run: the run ends there, as if left.</summary>
    public void EndedByClosing()
    {
        if (_run is { State: not RunState.Idle }) ReportEnd(_run.State == RunState.Failed ? "failed" : "closed");
    }

    private void UnregisterKoreoEvents()
    {
        koreographer.UnsubscribeAll(this);
        if (_context != null) koreographer.UnsubscribeAll(_context.Dancer);
    }
}
