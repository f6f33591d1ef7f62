using Composer;
using Engine.Music;

namespace Game.Core.Run;

/// <summary>
/// One run of the main mode as plain state: the two queues of tap events, the event awaiting a tap, the judge,
/// score, hitpoints and tally, and where the run stands. It knows no scene object; the play controller feeds it
/// taps (at the sample they happened) and frames (at the clock's reading), and the HUD, dancer, enemies, markers
/// and progress store act on its events.
/// </summary>
/// <remarks>
/// Event order for a hit: <see cref="Judged"/> (the message), then the action (<see cref="EnemyHit"/> or
/// <see cref="DodgeHit"/>), <see cref="ScoreChanged"/>, and the advance (<see cref="AllGraded"/> after the last).
/// For a miss: the action (<see cref="DodgeMissed"/>, or <see cref="EnemyMissed"/> followed by the hitpoint loss),
/// then <see cref="Judged"/>, then the advance. A hitpoint loss raises <see cref="HitPointsChanged"/>,
/// <see cref="HitPointLost"/> and, at zero, <see cref="Failed"/>; the miss that caused it still completes.
/// </remarks>
public sealed class RunModel
{
    private readonly Queue<BeatEvent> _koreographyEvents;
    private readonly Queue<BeatEvent> _tappingEvents;
    private readonly AccuracyData _accuracy = new();
    private int _hitPoints;
    private uint _score;

    /// <param name="trackEvents">The events of the song's first track, empty beats included; only tap events are kept.</param>
    public RunModel(IEnumerable<BeatEvent> trackEvents, Judge judge)
    {
        var taps = trackEvents.Where(e => e.IntPayload >= ChartPayload.FirstTap).ToList();
        TapEventCount = taps.Count;
        _koreographyEvents = new Queue<BeatEvent>(taps);
        _tappingEvents = new Queue<BeatEvent>(taps);
        NextEvent = _tappingEvents.Count > 0 ? _tappingEvents.Dequeue() : null;
        Judge = judge;
    }

    /// <summary>The grading rules of this run, one value from its start to its end.</summary>
    public Judge Judge { get; }

    public RunState State { get; private set; } = RunState.Ready;

    /// <summary>The tap event now awaiting a tap; null once every one is graded.</summary>
    public BeatEvent? NextEvent { get; private set; }

    /// <summary>Events of the song with a tap payload (60 or above).</summary>
    public int TapEventCount { get; }

    /// <summary>Tap events the crosshair has not yet taken as a target.</summary>
    public int PendingTargetCount => _koreographyEvents.Count;

    public AccuracyData Accuracy => _accuracy;

    public int HitPoints
    {
        get => _hitPoints;
        private set
        {
            _hitPoints = value;
            HitPointsChanged?.Invoke(value);
        }
    }

    public uint Score
    {
        get => _score;
        private set
        {
            _score = value;
            ScoreChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// The back action pauses only a run in play: not on the start screen, the continue screen, during the finish
    /// wait or on the victory screen, where continuing would set the music going against the screens.
    /// </summary>
    public bool CanPause => State == RunState.Playing;

    public event Action<uint>? ScoreChanged;
    public event Action<int>? HitPointsChanged;
    /// <summary>A tap event was graded; carries the shot message.</summary>
    public event Action<Judgement>? Judged;
    /// <summary>An enemy event was hit: the dancer shoots that side's enemy, which takes the hit.</summary>
    public event Action<BeatEvent, Side, Constants.HitAccuracy, bool>? EnemyHit;
    /// <summary>A dodge event was hit: the dancer dodges that way and its marker goes.</summary>
    public event Action<Side>? DodgeHit;
    /// <summary>An enemy event was missed: the enemy attacks (a hitpoint loss follows).</summary>
    public event Action<BeatEvent>? EnemyMissed;
    /// <summary>A dodge event was missed: its marker goes; no hitpoint is lost.</summary>
    public event Action<Side>? DodgeMissed;
    public event Action? HitPointLost;
    public event Action? Failed;
    /// <summary>The last tap event is graded and the run has not failed: the finish wait begins.</summary>
    public event Action? AllGraded;
    /// <summary>Each frame: the approach ratio toward the next event and its payload (the dancer's aim).</summary>
    public event Action<float, int>? Aimed;
    /// <summary>The crosshair's next target: a tap event, or null for the end of the song.</summary>
    public event Action<BeatEvent?>? TargetChosen;
    public event Action<RunResult>? Finished;

    /// <summary>Sets the starting values, as a new run shows them.</summary>
    public void Begin(int startingHitPoints)
    {
        HitPoints = startingHitPoints;
        Score = 0;
        State = RunState.Ready;
    }

    public void Start() => State = RunState.Playing;

    public void Pause()
    {
        if (State == RunState.Playing) State = RunState.Paused;
    }

    public void Resume()
    {
        if (State == RunState.Paused) State = RunState.Playing;
    }

    /// <summary>
    /// Takes the next tap event as the crosshair's target. An empty queue targets the end of the song; a payload
    /// above the lane's (72 and up) is used up without a new target.
    /// </summary>
    public void ChooseNextTarget()
    {
        if (_koreographyEvents.Count == 0)
        {
            TargetChosen?.Invoke(null);
            return;
        }
        var ev = _koreographyEvents.Dequeue();
        if (ev.IntPayload is < ChartPayload.FirstLeft or > ChartPayload.LastRight) return;
        TargetChosen?.Invoke(ev);
    }

    /// <summary>Grades a tap that happened at <paramref name="tapSample"/> against the event awaiting one.</summary>
    public void Tap(int tapSample)
    {
        if (NextEvent is not { } ev) return;
        switch (Judge.Classify(ev.StartSample, tapSample))
        {
            case TapWindow.OnBeat: Hit(ev, tapSample, offbeat: false); break;
            case TapWindow.OffBeat: Hit(ev, tapSample, offbeat: true); break;
            case TapWindow.Miss: Miss(ev); break;
        }
    }

    /// <summary>The per-frame checks at the clock's reading: first the aim, then the timeout of an untapped event.</summary>
    public void Frame(int now, bool allowTimeout = true)
    {
        if (NextEvent is not { } ev) return;
        var p = ev.IntPayload;
        Aimed?.Invoke(ChartPayload.IsEnemy(p) ? Judge.Approach(ev.StartSample, now) : 0f, p);
        if (allowTimeout && Judge.HasTimedOut(ev.StartSample, now)) Miss(ev);
    }

    /// <summary>Whether running out of hitpoints fails the run; a practice shows them without enforcing them.</summary>
    public bool CanFail { get; set; } = true;

    /// <summary>
    /// The music played to its end: the clock stops there, so an event whose beat slot reaches past the end would
    /// never time out. Each event still waiting is missed through the same path as a timeout, until none is left or
    /// the run fails (a continue resumes at the end and comes back here).
    /// </summary>
    public void MusicEnded()
    {
        while (State == RunState.Playing && NextEvent is { } ev) Miss(ev);
    }

    public void LoseHitPoint()
    {
        if (!CanFail && HitPoints <= 0) { HitPointLost?.Invoke(); return; }
        HitPoints -= 1;
        HitPointLost?.Invoke();
        if (HitPoints > 0 || !CanFail) return;
        State = RunState.Failed;
        Failed?.Invoke();
    }

    /// <summary>A continue after a failure: full hitpoints, playing again, and a run with nothing left to grade finishes.</summary>
    public void ContinueFromFail(int startingHitPoints)
    {
        HitPoints = startingHitPoints;
        State = RunState.Playing;
        if (NextEvent == null) EnterFinishing();
    }

    /// <summary>Ends the run with its stars and currency; a second call, or one without a run, does nothing.</summary>
    public RunResult? Finish(float scoreStarLimitReductionPercentage)
    {
        if (State is RunState.Finished or RunState.Idle) return null;
        var completed = State != RunState.Failed;
        State = RunState.Finished;
        var stars = RunRewards.Stars(TapEventCount, _score, scoreStarLimitReductionPercentage);
        var result = new RunResult(_score, stars, RunRewards.Currency(stars, _score), _accuracy, completed);
        Finished?.Invoke(result);
        return result;
    }

    /// <summary>The run is unloaded: nothing more happens to it.</summary>
    public void Unload()
    {
        NextEvent = null;
        State = RunState.Idle;
    }

    private void Hit(BeatEvent ev, int tapSample, bool offbeat)
    {
        var grade = Judge.Grade(ev.StartSample, tapSample);
        string message;
        switch (grade)
        {
            case Constants.HitAccuracy.Perfect:
                _accuracy.PerfectHits += 1;
                message = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Perfect! x{0}", _accuracy.PerfectHits);
                break;
            case Constants.HitAccuracy.Great:
                _accuracy.GreatHits += 1;
                message = "Great";
                break;
            default:
                _accuracy.GoodHits += 1;
                message = "Good";
                break;
        }
        Judged?.Invoke(new Judgement(ev, grade, offbeat, tapSample - ev.StartSample, message));

        var p = ev.IntPayload;
        if (ChartPayload.IsLeftEnemy(p)) EnemyHit?.Invoke(ev, Side.Left, grade, offbeat);
        else if (ChartPayload.IsRightEnemy(p)) EnemyHit?.Invoke(ev, Side.Right, grade, offbeat);
        else if (p == ChartPayload.DodgeRight) DodgeHit?.Invoke(Side.Right);
        else if (p == ChartPayload.DodgeLeft) DodgeHit?.Invoke(Side.Left);

        Score += Judge.PointsOf(grade);
        Advance();
    }

    private void Miss(BeatEvent ev)
    {
        var p = ev.IntPayload;
        if (p == ChartPayload.DodgeRight) DodgeMissed?.Invoke(Side.Right);
        else if (p == ChartPayload.DodgeLeft) DodgeMissed?.Invoke(Side.Left);
        else if (ChartPayload.IsEnemy(p))
        {
            EnemyMissed?.Invoke(ev);
            LoseHitPoint();
        }
        _accuracy.Misses += 1;
        Judged?.Invoke(new Judgement(ev, Constants.HitAccuracy.Missed, true, null, "Missed!"));
        Advance();
    }

    private void Advance()
    {
        if (_tappingEvents.Count > 0)
        {
            NextEvent = _tappingEvents.Dequeue();
            return;
        }
        NextEvent = null;
        // A failure on the last event prevails: the finish waits for a continue, or comes from the cancel button.
        if (State != RunState.Failed) EnterFinishing();
    }

    private void EnterFinishing()
    {
        State = RunState.Finishing;
        AllGraded?.Invoke();
    }
}
