using Engine;
using Game.Core;
using Game.Core.Run;
using Game.Meta;
using Game.Meta.Play;
using Game.Meta.Preferences;
using Game.Screens;

namespace Game.Meta.Replay;

/// <summary>
/// Records every run of the main mode as it is played: the song, the player's audio offset and each press that
/// reached the run (heard sample, input, events judged before it), and at the run's end its result. A played run's
/// record is written to <c>replays/</c> of the user data folder; a watched run's is kept only to check it against the
/// file it came from.
/// </summary>
public sealed class ReplayRecorder : Component
{
    public const string FolderName = "replays";
    public const string Extension = ".replay";

    private CrosshairGameController _controller = null!;
    private readonly List<ReplayPress> _presses = new();
    private readonly List<int> _errors = new();
    private SongSetup? _song;
    private Task<string>? _songHash;

    /// <param name="write">Whether finished recordings go to disk (off while a replay is watched).</param>
    /// <param name="folder">Where they go: <c>replays/</c> of the user data folder unless given.</param>
    /// <param name="preferences">The player's settings, whose audio offset a recording keeps (defaults without).</param>
    public ReplayRecorder Init(CrosshairGameController controller, bool write, string? folder = null, PlayerPreferences? preferences = null)
    {
        _controller = controller;
        _preferences = preferences;
        Folder = folder ?? Path.Combine(Application.PersistentDataPath, FolderName);
        Write = write;
        controller.RunStarted += song =>
        {
            _song = song;
            // Hashing a song's audio takes a tenth of a second or so: done on a worker while the run plays.
            _songHash = Write ? Task.Run(() => ReplayFile.SongHashOf(song)) : null;
            _presses.Clear();
            _errors.Clear();
            Last = null;
        };
        controller.Tapped += (sample, input, judged) => _presses.Add(new ReplayPress(controller.Continues, sample, input, judged));
        controller.Graded += j => { if (j.ErrorSamples is int e) _errors.Add(e); };
        controller.RunEnded += End;
        return this;
    }

    private readonly Action _closing;
    private PlayerPreferences? _preferences;

    public ReplayRecorder() => _closing = () => _controller?.EndedByClosing();

    // A run still going when the program quits is kept too: the scene is not torn down at exit.
    protected override void OnEnable() => Application.Quitting += _closing;
    protected override void OnDisable() => Application.Quitting -= _closing;

    public string Folder { get; private set; } = "";
    /// <summary>Whether recordings go to disk; off while a replay is watched or a practice played.</summary>
    public bool Write { get; set; }

    /// <summary>The last run's recording, once it has ended.</summary>
    public ReplayFile? Last { get; private set; }

    /// <summary>Where <see cref="Last"/> was written; null when it was not.</summary>
    public string? LastPath { get; private set; }

    /// <summary>Raised with each ended run's recording.</summary>
    public event Action<ReplayFile>? Recorded;

    private void End(string ending)
    {
        if (_song == null) return;
        var c = _controller;
        var a = c.CurrentAccuracy;
        // A run that ended on the continue screen's last chance or was left keeps its state; one that finished, its result.
        var run = c.Run;
        var finished = run?.State == RunState.Finished;
        var result = new ReplayResult(finished, c.CurrentScore, finished ? c.GetStars() : 0, a.PerfectHits, a.GreatHits, a.GoodHits, a.Misses,
            c.CurrentHitPoints, c.Continues, _errors.ToList());
        // A watched replay or a practice is not written, so its song needs no hash.
        var hash = _songHash != null ? _songHash.Result : Write ? ReplayFile.SongHashOf(_song) : "";
#pragma warning disable RS0030 // the date a replay was recorded on is for the list, not for timing
        var now = DateTime.UtcNow;
#pragma warning restore RS0030
        Last = new ReplayFile
        {
            Mode = ReplayFile.MainMode,
            SongId = _song.ID,
            SongTitle = _song.SongName,
            SongHash = hash,
            Difficulty = _song.Difficulty,
            OffsetMs = (_preferences?.Current ?? PlayerSettings.Defaults).EffectiveOffsetMs,
            SampleRate = _song.Koreography.SampleRate,
            RecordedUtc = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc),
            Presses = _presses.ToList(),
            Seed = c.LayoutSeed,
            EndSegment = c.Continues,
            EndSample = c.koreographer.CurrentSampleTime,
            Ending = ending,
            Result = result,
        };
        LastPath = null;
        if (Write) Save(Last, now);
        Recorded?.Invoke(Last);
    }

    private void Save(ReplayFile replay, DateTime now)
    {
        var name = $"{now:yyyyMMdd-HHmmss}-{replay.SongId}";
        var path = Path.Combine(Folder, name + Extension);
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{name}-{n}{Extension}");
        try
        {
            AtomicFile.WriteAllText(path, replay.ToJson());
            LastPath = path;
            Debug.Log($"replay saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"replay not saved ({path}): {e.Message}");
        }
    }
}
