using Engine;
using Engine.Music;
using Engine.UI;
using Game.Core;
using Game.Meta;
using Game.Meta.Play;

namespace Game.Modes;

/// <summary>
/// Carries one play of a prototype mode from its song to its summary: gets the song ready, lays the level out for
/// it (the enemy queue the modes' misses draw on), wakes the mode's controller, starts the music when the start
/// button is pressed and, once the song has played to its end, shows how many notes were hit and missed, with
/// Replay and Back. The counts come from the modes' own hit and miss paths; each note counts once.
/// </summary>
public sealed class ModeRun : Singleton<ModeRun>
{
    public const int MenuSceneBuildIndex = 1;
    /// <summary>Time the summary waits after the music stops, so the last marker has left the screen.</summary>
    public const double SummaryDelaySeconds = 0.75;

    public string modeName = "";
    public int sceneBuildIndex;
    public MusicPlayer musicPlayer = null!;
    public BeatClock koreographer = null!;
    /// <summary>Loads the song (on a worker thread).</summary>
    public Func<SongSetup> loadSong = null!;
    /// <summary>Hands the song to the mode's controller before it wakes.</summary>
    public Action<SongSetup> useSong = _ => { };
    /// <summary>Notes of a song the mode shows (markers or buttons).</summary>
    public Func<SongSetup, int> countNotes = _ => 0;
    /// <summary>Held inactive until the song is ready: its Start loads the music.</summary>
    public GameObject controllerObject = null!;
    public float levelDelay;
    public UIEvent startEvent = new();
    public GameObject loadingScreen = null!;
    public Text loadingText = null!;
    public GameObject startScreen = null!;
    public GameObject summaryScreen = null!;
    public Text hitsText = null!;
    public Text missesText = null!;
    public Text notesText = null!;
    public Text? accuracyText;
    public Text? bestText;
    /// <summary>The summary's WATCH REPLAY; shown when <see cref="onWatchReplay"/> is set.</summary>
    public GameObject? watchReplayButton;
    /// <summary>Watches the run just played (set by the scene's builder; unset while a replay is watched).</summary>
    public Action? onWatchReplay;
    /// <summary>Opens the store of the modes' best results (beside the save file unless a test hands in another).</summary>
    public Func<ModeBests> openBests = ModeBests.Open;
    /// <summary>Whether the result goes into the bests (not while a replay is watched).</summary>
    public bool recordBests = true;

    private readonly HashSet<Component> _resolved = new();
    private readonly HashSet<Component> _missed = new();
    private Task<SongSetup>? _loading;
    private bool _started;
    private bool _finished;
    private double _stoppedAt = -1;
    private bool _played;

    /// <summary>
    /// One judged note or press, for the feedback: <paramref name="Note"/> is null for a press that met no note
    /// (it changes no count); <paramref name="PressSample"/> is when a press happened, null for a note that passed.
    /// </summary>
    public readonly record struct Judgement(Component? Note, bool Hit, bool Pressed, int? PressSample, int Side);

    /// <summary>Raised for every hit, miss and press that met nothing, in the order they are judged.</summary>
    public event Action<Judgement>? Judged;

    public SongSetup? Song { get; private set; }
    public int Hits { get; private set; }
    /// <summary>Hits in a row since the last miss.</summary>
    public int Combo { get; private set; }
    public int BestCombo { get; private set; }
    /// <summary>Hits in percent of the notes judged so far (of all notes once the song is over).</summary>
    public double Accuracy => Hits + Misses == 0 ? 0 : 100.0 * Hits / Math.Max(Hits + Misses, _finished ? Notes : 0);
    public int Misses { get; private set; }
    public int EnemyAttacks { get; private set; }
    public int DancerStrikes { get; private set; }
    public int Notes { get; private set; }
    public bool IsStarted => _started;
    public bool IsFinished => _finished;
    /// <summary>The song is loaded into the player: the start button can start it.</summary>
    public bool IsReady => Song != null && musicPlayer.LoadedMap != null;

    /// <summary>The program's session (handed in by the scene's builder): whether to quit after the song, and where the last run's figures go.</summary>
    public GameSession session = new();
    /// <summary>The scene's lane, dancer and spawning zone (handed in by the scene's builder).</summary>
    public LevelController? level;
    public DancerController? dancer;
    public SpawningZoneScript? spawningZone;

    /// <summary>The figures of this run as the report shows them.</summary>
    public ModeResult Result => new(modeName, _finished, Notes, Hits, Misses, EnemyAttacks, DancerStrikes) { BestCombo = BestCombo };

    protected override void Start()
    {
        // Without a song to load the run only keeps the tally (a scene that drives its mode itself).
        if (loadSong == null) return;
        startScreen.SetActive(false);
        summaryScreen.SetActive(false);
        loadingScreen.SetActive(true);
        var load = loadSong;
        _loading = Task.Run(load);
    }

    protected override void Update()
    {
        if (Song == null) { PollLoading(); return; }
        if (!_started || _finished) return;
        if (musicPlayer.IsPlaying) { _stoppedAt = -1; _played = true; return; }
        if (!_played) return;
        // The transport stops by itself at the end of the clip.
        if (_stoppedAt < 0) _stoppedAt = Time.UnscaledTimeAsDouble;
        if (Time.UnscaledTimeAsDouble - _stoppedAt >= SummaryDelaySeconds) Finish();
    }

    private void PollLoading()
    {
        if (_loading == null || !_loading.IsCompleted) return;
        if (_loading.IsFaulted)
        {
            var error = _loading.Exception!.GetBaseException();
            Debug.LogError($"{modeName}: the song cannot be loaded: {error.Message}");
            loadingText.SetText($"The song cannot be loaded:\n{error.Message}");
            _loading = null;
            return;
        }
        var song = _loading.Result;
        _loading = null;
        Song = song;
        useSong(song);
        var map = song.Koreography;
        level?.InitializeLevel(map, koreographer, levelDelay, new List<BeatEvent>(map.Tracks[0].Events));
        spawningZone?.SetupCollider((float)map.TempoAt(0));
        Notes = countNotes(song);
        controllerObject.SetActive(true);
        dancer?.InitDancer(koreographer, song);
        loadingScreen.SetActive(false);
        startScreen.SetActive(true);
        Publish();
    }

    /// <summary>The start button: the music plays and the dancer dances.</summary>
    public void OnStartPressed()
    {
        if (!IsReady || _started) return;
        _started = true;
        startScreen.SetActive(false);
        startEvent.Invoke();
        dancer?.StartDancing();
    }

    public void NoteHit(Component note, int? pressSample = null)
    {
        if (_finished || !_resolved.Add(note)) return;
        Hits++;
        Combo++;
        BestCombo = Math.Max(BestCombo, Combo);
        Publish();
        Judged?.Invoke(new Judgement(note, true, true, pressSample, 0));
    }

    /// <param name="pressSample">When the press that missed happened; null for a note that passed unpressed.</param>
    public void NoteMissed(Component note, int? pressSample = null, bool pressed = false)
    {
        if (_finished || !_resolved.Add(note)) return;
        _missed.Add(note);
        Misses++;
        Combo = 0;
        Publish();
        Judged?.Invoke(new Judgement(note, false, pressed || pressSample != null, pressSample, 0));
    }

    /// <summary>A press that met no note (side −1 left, 1 right, 0 none): shown and heard as a miss, counted nowhere.</summary>
    public void PressedNothing(int side, int? pressSample)
    {
        if (!_started || _finished) return;
        // It breaks the combo, which is the player's own streak, not one of the mode's counts.
        Combo = 0;
        Judged?.Invoke(new Judgement(null, false, true, pressSample, side));
    }

    /// <summary>A press stamped while the marker was in the area, handled after it left: the miss becomes a hit.</summary>
    public void NoteHitBeforeItLeft(Component marker, int? pressSample = null)
    {
        if (_finished) return;
        if (_missed.Remove(marker)) Misses--;
        else if (!_resolved.Add(marker)) return;
        _resolved.Add(marker);
        Hits++;
        Combo++;
        BestCombo = Math.Max(BestCombo, Combo);
        Publish();
        Judged?.Invoke(new Judgement(marker, true, true, pressSample, 0));
    }

    /// <summary>A marker leaving the hitting area: a miss unless it was hit while inside.</summary>
    public void NoteLeft(Component marker) => NoteMissed(marker);

    /// <summary>A reused note button shows a new note, which has not been judged yet.</summary>
    public void NoteShown(Component button)
    {
        _resolved.Remove(button);
        _missed.Remove(button);
    }

    public void EnemyAttacked()
    {
        EnemyAttacks++;
        Publish();
    }

    public void DancerStruck()
    {
        DancerStrikes++;
        Publish();
    }

    private void Finish()
    {
        _finished = true;
        hitsText.SetText(Hits.ToString(System.Globalization.CultureInfo.InvariantCulture));
        missesText.SetText(Misses.ToString(System.Globalization.CultureInfo.InvariantCulture));
        notesText.SetText($"{Hits} of {Notes} notes");
        var accuracy = Notes == 0 ? 0 : 100.0 * Hits / Notes;
        accuracyText?.SetText(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ACCURACY {accuracy:0.#}%   BEST COMBO {BestCombo}"));
        RecordBest(accuracy);
        watchReplayButton?.SetActive(onWatchReplay != null);
        summaryScreen.SetActive(true);
        Publish();
        Debug.Log($"{modeName}: song over, {Hits} hits, {Misses} misses of {Notes} notes");
        if (session.Options.QuitAfterRun) _ = QuitSoon();
    }

    /// <summary>The best so far before this play, as the summary showed it; null for a first play.</summary>
    public ModeBests.Entry? PreviousBest { get; private set; }

    private void RecordBest(double accuracy)
    {
        if (Song == null) return;
        var bests = openBests();
        var entry = new ModeBests.Entry
        {
            Mode = modeName, Song = Song.ID.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Score = Hits, Accuracy = Math.Round(accuracy, 1), BestCombo = BestCombo,
        };
        PreviousBest = recordBests ? bests.Record(entry) : bests.Best(entry.Mode, entry.Song, entry.Difficulty);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        bestText?.SetText(PreviousBest == null ? "FIRST RESULT FOR THIS SONG"
            : Hits > PreviousBest.Score ? string.Create(inv, $"NEW BEST!  (was {PreviousBest.Score} hits, {PreviousBest.Accuracy:0.#}%)")
            : string.Create(inv, $"BEST {PreviousBest.Score} HITS, {PreviousBest.Accuracy:0.#}%, COMBO {Math.Max(PreviousBest.BestCombo, BestCombo)}"));
    }

    private async GameTask QuitSoon()
    {
        await WaitUnscaledSeconds(1.0);
        Application.Quit();
    }

    /// <summary>Plays the mode again from the start of its song.</summary>
    public void OnReplayPressed() => SceneManager.LoadScene(sceneBuildIndex);

    /// <summary>The summary's WATCH REPLAY.</summary>
    public void OnWatchReplayPressed() => onWatchReplay?.Invoke();

    /// <summary>Back to the mode menu.</summary>
    public void OnBackPressed()
    {
        session.Part<ModeMenuReturn>().OpenOnNextLoad = true;
        SceneManager.LoadScene(MenuSceneBuildIndex);
    }

    private void Publish() => session.Part<ModeReport>().Last = Result;
}
