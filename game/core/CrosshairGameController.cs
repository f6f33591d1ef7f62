using Engine;
using Engine.Music;

namespace Game;

/// <summary>
/// Runs one level of the main mode: loads the song, queues its tap events, grades each tap by its distance in
/// samples from the event it answers, keeps score, hitpoints and the tally, and carries the run from start to
/// finish. Windows: Δ = one beat slot, h = Δ / <see cref="sampleDeltaDivider"/>; a tap in (s − h, s) is on beat,
/// in [s, s + h) off beat, later or in (s − Δ, s − h] a miss, earlier ignored.
/// </summary>
public sealed class CrosshairGameController : Singleton<CrosshairGameController>
{
    private SongSetup? _songsetupToUse;
    public MusicPlayer musicPlayer = null!;
    public BeatClock koreographer = null!;
    /// <summary>Audio output latency in seconds (the single-precision 0.1 widened, as the editor stores it).</summary>
    public double delay = 0.1f;
    private Queue<BeatEvent> _koreographyEvents = new();
    private Queue<BeatEvent> _tappingEvents = new();
    public float sampleDeltaDivider = 3.0f;
    public DodgeScript leftDodgeScript = null!;
    public DodgeScript rightDodgeScript = null!;
    public Transform dodgeCrosshairTransform = null!;
    public float perfectPercentage = 0.3f;
    public float greatPercentage = 0.6f;
    public int startingHitPoints = 3;
    private int _hitPoints;
    private uint _score;
    private AccuracyData _accuracyData = new();
    private int _obstaclesInLevelCount;
    public float scoreStarLimitReductionPercentage = 0.2f;
    private int _sampleDelta;
    private BeatEvent? _nextEvent;
    // Bumped whenever a pending finish must not fire any more (unload, finish, a continue that restarts it).
    private int _runGeneration;
    private bool _failed;

    public BeatClock Koreographer => koreographer;
    public double Delay => delay;
    public float SampleDeltaDivider => sampleDeltaDivider;

    /// <summary>Raised after every graded tap or miss, with the event, the grade and the signed sample error (taps only).</summary>
    public event Action<BeatEvent, Constants.HitAccuracy, int?>? Graded;

    private int HitPoints
    {
        get => _hitPoints;
        set
        {
            _hitPoints = value;
            HitpointsScript.Instance?.SetHitpoints(value);
        }
    }

    private uint Score
    {
        get => _score;
        set
        {
            _score = value;
            GuiHandler.Instance?.ReportScore(value);
        }
    }

    // Read-only views for the HUD, tests and the command line's report.
    public int CurrentHitPoints => _hitPoints;
    public uint CurrentScore => _score;
    public AccuracyData CurrentAccuracy => _accuracyData;
    public SongSetup? CurrentSong => _songsetupToUse;
    public BeatEvent? NextEvent => _nextEvent;
    public int ObstaclesInLevelCount => _obstaclesInLevelCount;
    public bool IsRunFailed => _failed;

    public void InitializeGameplay(SongSetup songSetup)
    {
        _songsetupToUse = songSetup;
        var map = songSetup.Koreography;
        musicPlayer.Load(map, 0, false);
        koreographer.UnsubscribeAll(this);
        koreographer.Subscribe(Constants.KoreographyEventToListen, this, CheckForNote);

        var events = new List<BeatEvent>(map.Tracks[0].Events);
        LevelController.Instance!.InitializeLevel(map, koreographer, (float)delay, events);

        events.RemoveAll(e => e.IntPayload < Constants.FirstTapPayload);
        _obstaclesInLevelCount = events.Count;
        _koreographyEvents = new Queue<BeatEvent>(events);
        _tappingEvents = new Queue<BeatEvent>(events);
        _nextEvent = _tappingEvents.Count > 0 ? _tappingEvents.Dequeue() : null;

        DancerController.Instance!.InitDancer(koreographer, songSetup);
        _failed = false;
        HitPoints = startingHitPoints;
        Score = 0;
        _accuracyData = new AccuracyData();
        GuiHandler.Instance!.ShowStartScreen(false);

        var bpm = (float)map.TempoAt(0);
        SkyController.Instance?.SetAnimationSpeed(bpm);
        SpawningZoneScript.Instance?.SetupCollider(bpm);
        CrosshairScript.Instance!.InitializeCrosshair();
        LevelProgressionSliderScript.Instance?.SetupSlider(map, musicPlayer);
        SetNextTarget();
    }

    public void StartGame()
    {
        musicPlayer.Play();
        DancerController.Instance!.StartDancing();
    }

    public void PauseGame() => musicPlayer.Pause();

    public void ContinueGame() => musicPlayer.Play();

    public void RestartLevel()
    {
        var song = _songsetupToUse;
        UnloadGame();
        if (song != null) InitializeGameplay(song);
    }

    public void ExitGame()
    {
        UnregisterKoreoEvents();
        MainMenuController.Instance?.ShowMainMenu();
        UnloadGame();
    }

    public void OnBackPressed() => GuiHandler.Instance?.ShowPause();

    public int GetSampleDelta()
    {
        if (_sampleDelta <= 0 && _songsetupToUse != null)
            _sampleDelta = _songsetupToUse.Koreography.Tracks[0].Events[1].StartSample;
        return _sampleDelta;
    }

    public float GetHittingDeltaInSamples() => GetSampleDelta() / sampleDeltaDivider;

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
    {
        if (!musicPlayer.IsPlaying || _nextEvent == null) return;
        int Now() => tapSample ?? koreographer.CurrentSampleTime;
        var s = _nextEvent.StartSample;
        var h = GetHittingDeltaInSamples();
        var lower = s - h;
        var upper = s + h;
        if (lower < (float)Now() && Now() < s) NoteHitted(false, Now());
        else if (lower < (float)Now() && (float)Now() < upper) NoteHitted(true, Now());
        else if (Now() > s - GetSampleDelta()) NoteNotHit(Now());
    }

    private void NoteHitted(bool offbeat, int now)
    {
        var ev = _nextEvent!;
        var s = ev.StartSample;
        var d = Math.Abs(s - now);
        var h = GetHittingDeltaInSamples();
        uint points;
        string message;
        Color32 color;
        if (h * perfectPercentage >= d)
        {
            _accuracyData.PerfectHits += 1;
            message = string.Format("Perfect! x{0}", _accuracyData.PerfectHits);
            color = new Color32(255, 0, 255, 255);
            points = 3;
        }
        else if (h * greatPercentage >= d)
        {
            _accuracyData.GreatHits += 1;
            message = "Great";
            color = new Color32(0, 255, 255, 255);
            points = 2;
        }
        else
        {
            _accuracyData.GoodHits += 1;
            message = "Good";
            color = new Color32(0, 0, 0, 0);
            points = 1;
        }
        ShotInfoScript.Instance?.ShowText(message, color);

        var grade = (Constants.HitAccuracy)(points - 1);
        var p = ev.IntPayload;
        var dancer = DancerController.Instance!;
        if (Constants.IsLeftEnemy(p) || Constants.IsRightEnemy(p))
        {
            var enemy = LevelController.Instance!.EnemyControllersQueue.Dequeue();
            if (Constants.IsLeftEnemy(p)) dancer.ShootLeft(enemy.GetAimPoint(grade), p, offbeat);
            else dancer.ShootRight(enemy.GetAimPoint(grade), p, offbeat);
            enemy.Hit(grade);
        }
        else if (p == Constants.DodgeRightPayload)
        {
            dancer.DodgeRight();
            rightDodgeScript.GameObject.SetActive(false);
        }
        else if (p == Constants.DodgeLeftPayload)
        {
            dancer.DodgeLeft();
            leftDodgeScript.GameObject.SetActive(false);
        }

        Score += points;
        Graded?.Invoke(ev, grade, now - s);
        Advance();
    }

    private void NoteNotHit(int now)
    {
        var ev = _nextEvent!;
        var p = ev.IntPayload;
        if (p == Constants.DodgeRightPayload) rightDodgeScript.GameObject.SetActive(false);
        else if (p == Constants.DodgeLeftPayload) leftDodgeScript.GameObject.SetActive(false);
        else if (Constants.IsEnemy(p))
        {
            var enemy = LevelController.Instance!.EnemyControllersQueue.Dequeue();
            DancerController.Instance!.PlayShootSound(p, true);
            enemy.Attack();
            ReduceHitPoints();
        }
        _accuracyData.Misses += 1;
        ShotInfoScript.Instance?.ShowText("Missed!", new Color32(255, 0, 0, 255));
        Graded?.Invoke(ev, Constants.HitAccuracy.Missed, null);
        _ = now;
        Advance();
    }

    private void Advance()
    {
        if (_tappingEvents.Count > 0)
        {
            _nextEvent = _tappingEvents.Dequeue();
        }
        else
        {
            _nextEvent = null;
            _ = WaitAndFinishGame();
        }
    }

    public void ReduceHitPoints()
    {
        HitPoints -= 1;
        DancerController.Instance?.DamageTaken();
        ScreenEffectScript.Instance?.PlayScreenEffect();
        if (HitPoints <= 0) EndGame();
    }

    private void EndGame()
    {
        _failed = true;
        GuiHandler.Instance?.ShowFail();
        DancerController.Instance?.LevelFailed();
        musicPlayer.Pause();
    }

    public void FailSeekBack()
    {
        var target = (float)koreographer.CurrentSampleTime - GetHittingDeltaInSamples();
        musicPlayer.Seek((int)target);
    }

    public void ContinueFromFail()
    {
        _failed = false;
        HitPoints = startingHitPoints;
        musicPlayer.Play();
        DancerController.Instance?.StartDancing();
        // A run that failed on its last event has nothing left to grade: it finishes two seconds after it resumes.
        if (_nextEvent == null && _songsetupToUse != null)
        {
            _runGeneration++;
            _ = WaitAndFinishGame();
        }
    }

    /// <summary>
    /// Finishes two game seconds after the last event was graded. A failed run waits on the continue screen
    /// instead: the failure prevails, and the finish comes from the cancel button or after a continue.
    /// </summary>
    private async GameTask WaitAndFinishGame()
    {
        var generation = _runGeneration;
        await WaitSeconds(2);
        if (generation != _runGeneration || _failed) return;
        FinishGame();
    }

    public void FinishGame()
    {
        if (_songsetupToUse == null) return;
        _failed = false;
        _runGeneration++; // a finish still waiting must not finish the run a second time
        var dancer = DancerController.Instance;
        dancer?.SetClosingShootingPosition(0, 60);
        dancer?.Idle();
        var stars = GetStars();
        var currency = GetEarnedCurrency(stars, _score);
        GameDataHandler.Instance?.EarnCurrency(currency);
        GameDataHandler.Instance?.SaveLevel(_songsetupToUse.ID, _score, stars);
        RunFinished?.Invoke(_songsetupToUse, _score, stars, _accuracyData, currency);
        GuiHandler.Instance?.ShowFinished(_songsetupToUse, _score, stars, _accuracyData, currency);
    }

    /// <summary>Raised by <see cref="FinishGame"/> with the run's result, before the victory screen opens.</summary>
    public event Action<SongSetup, uint, uint, AccuracyData, uint>? RunFinished;

    public uint GetStars()
    {
        var n = _obstaclesInLevelCount;
        var f = 1f - scoreStarLimitReductionPercentage;
        var score = (float)_score;
        if (f * (float)(3 * n) <= score) return 3;
        if (f * (float)(2 * n) <= score) return 2;
        if (f * (float)n <= score) return 1;
        return 0;
    }

    public static uint GetEarnedCurrency(uint stars, uint score) => stars switch
    {
        0 => score >= 10 ? 5u : 0u,
        1 => 10,
        2 => 15,
        3 => 20,
        _ => 0,
    };

    public void CheckForNote(BeatEvent koreographyEvent)
    {
        if (koreographyEvent.IntPayload >= Constants.FirstTapPayload) SetNextTarget();
    }

    private void SetNextTarget()
    {
        if (_songsetupToUse == null) return;
        var crosshair = CrosshairScript.Instance!;
        if (_koreographyEvents.Count == 0)
        {
            crosshair.SetNextTarget(dodgeCrosshairTransform, _songsetupToUse.Koreography.Audio.SampleCount, true);
            return;
        }
        var ev = _koreographyEvents.Dequeue();
        var p = ev.IntPayload;
        if (p < 60 || p > 71) return;
        if (Constants.IsEnemy(p))
        {
            var enemy = LevelController.Instance!.EnemyControllersMarkerQueue.Dequeue();
            crosshair.SetNextTarget(enemy.GetCrosshairAimPoint(), ev.StartSample, false);
        }
        else
        {
            var marker = p == Constants.DodgeRightPayload ? rightDodgeScript : leftDodgeScript;
            marker.GameObject.SetActive(true);
            marker.SetupDodge(ev);
            crosshair.SetNextTarget(dodgeCrosshairTransform, ev.StartSample, true);
        }
    }

    protected override void Update()
    {
        CheckNearNote();
        CheckNoteMissed();
    }

    private void CheckNearNote()
    {
        if (_nextEvent == null) return;
        var now = koreographer.CurrentSampleTime;
        var s = _nextEvent.StartSample;
        var p = _nextEvent.IntPayload;
        var r = 0f;
        if (Constants.IsEnemy(p))
        {
            var early = s - GetSampleDelta();
            r = ((float)now - early) / ((float)s - early);
        }
        DancerController.Instance?.SetClosingShootingPosition(r, p);
    }

    private void CheckNoteMissed()
    {
        if (_nextEvent == null) return;
        var now = koreographer.CurrentSampleTime;
        if (now > _nextEvent.StartSample + GetSampleDelta()) NoteNotHit(now);
    }

    private void UnloadGame()
    {
        _runGeneration++;
        _failed = false;
        _nextEvent = null;
        _songsetupToUse = null;
        _sampleDelta = 0;
        LevelProgressionSliderScript.Instance?.UnloadSlider();
        CrosshairScript.Instance?.Unload();
        LevelController.Instance?.UnloadLevel();
    }

    private void UnregisterKoreoEvents()
    {
        koreographer.UnsubscribeAll(this);
        if (DancerController.Instance != null) koreographer.UnsubscribeAll(DancerController.Instance);
    }
}
