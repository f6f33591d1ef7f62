using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Game.Meta.Play;
using Game.Meta.Replay;
using Game.Ui;
using static Game.Ui.UiWidgets;

namespace Game.Modes;

/// <summary>
/// The smaller modes' replays in the program's session: the replay the next build of a mode's scene is to play
/// (from WATCH REPLAY, the replays list or <c>--replay</c>), and for the report what the last run recorded or how
/// the last watched replay's check came out.
/// </summary>
public sealed class ModeReplaySession : IReportSection
{
    /// <summary>Played by the next build of its mode's scene, once.</summary>
    public ReplayFile? Pending { get; set; }
    /// <summary>The pending replay came from the command line: a refusal ends the program with its reason.</summary>
    public bool FromCommandLine { get; set; }

    /// <summary>The pending replay if it is one of <paramref name="mode"/>; it is taken.</summary>
    public ReplayFile? Take(string mode, out bool fromCommandLine)
    {
        fromCommandLine = FromCommandLine;
        if (Pending?.Mode != mode) return null;
        var replay = Pending;
        Pending = null;
        FromCommandLine = false;
        return replay;
    }

    /// <summary>The last recording of a played run and where it was written (null: not written).</summary>
    public (ReplayFile Replay, string? Path)? Saved { get; set; }
    /// <summary>The last watched replay: its file, whether it ended and the differences found (null while it runs).</summary>
    public (ReplayFile Replay, bool Ended, IReadOnlyList<string>? Differences)? Watched { get; set; }

    public void WriteTo(JsonObject json)
    {
        if (Watched is var (watched, ended, differences))
            json["replay"] = new JsonObject
            {
                ["watched"] = true,
                ["mode"] = watched.Mode,
                ["song"] = watched.SongId,
                ["title"] = watched.SongTitle,
                ["ended"] = ended,
                ["matches"] = differences is { Count: 0 },
                ["differences"] = new JsonArray((differences ?? []).Select(d => (JsonNode?)JsonValue.Create(d)).ToArray()),
            };
        else if (Saved is var (saved, path))
            json["replay"] = new JsonObject
            {
                ["watched"] = false,
                ["mode"] = saved.Mode,
                ["saved"] = path,
                ["ending"] = saved.Ending,
                ["presses"] = saved.Presses.Count,
            };
    }

    /// <summary>The replay names of the modes by their scenes' build index.</summary>
    public static string ModeOf(int buildIndex) => buildIndex switch
    {
        Game.Meta.MenuUiHandler.TapRhythmGameBuildIndex => ReplayFile.TapMode,
        Game.Meta.MenuUiHandler.GestureGameBuildIndex => ReplayFile.GestureMode,
        Game.Meta.MenuUiHandler.RunGunGameBuildIndex => ReplayFile.DanceAndGunMode,
        Game.Meta.MenuUiHandler.TileHopGameBuildIndex => ReplayFile.TileHopMode,
        _ => ReplayFile.MainMode,
    };

    /// <summary>The build index of a smaller mode's scene; null for the main mode.</summary>
    public static int? SceneOf(string mode) => mode switch
    {
        ReplayFile.TapMode => Game.Meta.MenuUiHandler.TapRhythmGameBuildIndex,
        ReplayFile.GestureMode => Game.Meta.MenuUiHandler.GestureGameBuildIndex,
        ReplayFile.DanceAndGunMode => Game.Meta.MenuUiHandler.RunGunGameBuildIndex,
        ReplayFile.TileHopMode => Game.Meta.MenuUiHandler.TileHopGameBuildIndex,
        _ => null,
    };

    /// <summary>How a pointer press is kept: its button and where it was, in thousandths of the window.</summary>
    public static string PointerName(int button, Vector2 at)
        => string.Create(CultureInfo.InvariantCulture, $"Mouse{button}@{Math.Round(1000 * at.X / Math.Max(1, Screen.Width))},{Math.Round(1000 * at.Y / Math.Max(1, Screen.Height))}");

    /// <summary>The button and the pixel a kept pointer press names, in this window; null when the name is not a pointer press.</summary>
    public static (int Button, Vector2 At)? ParsePointer(string name)
    {
        if (!name.StartsWith("Mouse", StringComparison.Ordinal)) return null;
        var at = name.IndexOf('@');
        var comma = name.IndexOf(',');
        if (at < 0 || comma < at
            || !int.TryParse(name.AsSpan(5, at - 5), NumberStyles.Integer, CultureInfo.InvariantCulture, out var button)
            || !float.TryParse(name.AsSpan(at + 1, comma - at - 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(name.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return null;
        return (button, new Vector2(x / 1000 * Screen.Width, y / 1000 * Screen.Height));
    }

    /// <summary>How a swipe by drag is kept: by the side it swipes to (only the sideways sign counts), or up or down.</summary>
    public static string DragName(Vector2 moved) => moved.X > 0 ? "DragRight" : moved.X < 0 ? "DragLeft" : moved.Y < 0 ? "DragUp" : "DragDown";

    public static Vector2? DragDirection(string name) => name switch
    {
        "DragRight" => new Vector2(1, 0),
        "DragLeft" => new Vector2(-1, 0),
        "DragUp" => new Vector2(0, -1),
        "DragDown" => new Vector2(0, 1),
        _ => null,
    };
}

/// <summary>
/// Records a run of the tap, gesture or dance-and-gun mode: every press that reached it while the song played (the
/// heard sample and the key, the pointer's place, or a drag's side) and the run's result, written to
/// <c>replays/</c> when the run ends (the summary, leaving, or the program closing). A watched run's recording
/// is only handed to the check.
/// </summary>
public sealed class ModeReplayRecorder : Component
{
    private ModeRun _run = null!;
    private string _mode = "";
    private Func<Press, string?> _inputName = _ => null;
    private ModeReplaySession _session = new();
    private readonly List<ReplayPress> _presses = new();
    private readonly List<int> _errors = new();
    private int _perfect, _great, _good;
    private Task<string>? _hash;
    private bool _started, _ended;
    private readonly Action _handlePresses;
    private readonly Action _closing;

    public ModeReplayRecorder()
    {
        _handlePresses = HandlePresses;
        _closing = () => End("closed");
    }

    /// <param name="inputName">The name a press of the mode is kept by; null for a press the mode does not take.</param>
    /// <param name="write">Whether the recording goes to disk (off while a replay is watched).</param>
    public ModeReplayRecorder Init(ModeRun run, string mode, Func<Press, string?> inputName, ModeReplaySession session, bool write, string? folder = null)
    {
        _run = run;
        _mode = mode;
        _inputName = inputName;
        _session = session;
        Write = write;
        Folder = folder ?? Path.Combine(Application.PersistentDataPath, ReplayRecorder.FolderName);
        run.Judged += OnJudged;
        return this;
    }

    public string Folder { get; private set; } = "";
    public bool Write { get; set; }
    public ReplayFile? Last { get; private set; }
    public string? LastPath { get; private set; }
    public event Action<ReplayFile>? Recorded;

    protected override void OnEnable()
    {
        Runtime.AddInputHandler(_handlePresses);
        Application.Quitting += _closing;
    }

    protected override void OnDisable()
    {
        Runtime.RemoveInputHandler(_handlePresses);
        Application.Quitting -= _closing;
        // The scene is being left mid-run.
        End("left");
    }

    protected override void Update()
    {
        if (!_started && _run.IsStarted)
        {
            _started = true;
            var song = _run.Song!;
            // Hashing the song's audio takes a moment: a worker does it while the run plays.
            _hash = Write ? Task.Run(() => ReplayFile.SongHashOf(song)) : null;
        }
        if (_started && _run.IsFinished) End("finished");
    }

    private void HandlePresses()
    {
        if (!_run.IsStarted || _run.IsFinished || _ended) return;
        foreach (var press in Input.Presses)
        {
            if (_run.koreographer.SampleAt(press.TimestampTicks) is not int sample || _inputName(press) is not { } name) continue;
            Add(sample, name);
        }
    }

    /// <summary>A swipe by drag, at the sample it swiped.</summary>
    public void AddDrag(Vector2 moved, int? sample)
    {
        if (!_run.IsStarted || _run.IsFinished || _ended || sample is not int s) return;
        Add(s, ModeReplaySession.DragName(moved));
    }

    private void Add(int sample, string name) => _presses.Add(new ReplayPress(0, sample, name, _run.Hits + _run.Misses));

    private void OnJudged(ModeRun.Judgement j)
    {
        if (!j.Hit || j.Note is not IModeNote note || j.PressSample is not int at) return;
        var error = at - note.NoteSample;
        _errors.Add(error);
        var ms = Math.Abs(error) * 1000.0 / (_run.Song?.Koreography.SampleRate ?? 44100);
        // The grades the mode shows (ModeSceneBuilder.Grade).
        if (ms <= 45) _perfect++;
        else if (ms <= 90) _great++;
        else _good++;
    }

    /// <summary>Ends the recording now (a watched replay that stops where its recording was left).</summary>
    public void End(string ending)
    {
        if (!_started || _ended || _run.Song is not { } song) return;
        _ended = true;
        var run = _run;
        var result = new ReplayResult(run.IsFinished, (uint)run.Hits, 0, _perfect, _great, _good, run.Misses, 0, 0, _errors.ToList())
        {
            Counts = new Dictionary<string, int>
            {
                ["notes"] = run.Notes, ["enemyAttacks"] = run.EnemyAttacks, ["dancerStrikes"] = run.DancerStrikes, ["bestCombo"] = run.BestCombo,
            },
        };
#pragma warning disable RS0030 // the date a replay was recorded on is for the list, not for timing
        var now = DateTime.UtcNow;
#pragma warning restore RS0030
        Last = new ReplayFile
        {
            Mode = _mode,
            SongId = song.ID,
            SongTitle = song.SongName,
            SongHash = _hash?.Result ?? (Write ? ReplayFile.SongHashOf(song) : ""),
            Difficulty = song.Difficulty,
            OffsetMs = (_run.session.Preferences.Current).EffectiveOffsetMs,
            SampleRate = song.Koreography.SampleRate,
            RecordedUtc = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc),
            Presses = _presses.ToList(),
            EndSample = run.koreographer.CurrentSampleTime,
            Ending = ending,
            Result = result,
        };
        LastPath = Write ? ReplayWriter.Save(Folder, Last, now, _mode) : null;
        if (Write) _session.Saved = (Last, LastPath);
        Recorded?.Invoke(Last);
    }
}

/// <summary>
/// Watches a recorded run of the tap, gesture or dance-and-gun mode in the real scene: checks the song is the one
/// recorded, presses START, feeds each recorded press through the input system stamped with the time its sample
/// is heard (keys as keys, pointer presses at the same place of the window, drags as a drag to the same side),
/// keeps the player's own presses out, and compares the run's result with the file's. Nothing is saved: no
/// replay of its own and no best.
/// </summary>
public sealed class ModeReplayDirector : Component
{
    public ModeRun run = null!;
    public ModeReplayRecorder recorder = null!;
    public ModeReplaySession session = null!;
    public ReplayFile replay = null!;
    /// <summary>Where the banner goes (the mode's canvas).</summary>
    public Transform canvas = null!;
    /// <summary>How far a fed drag moves (past the swipe detector's threshold).</summary>
    public float dragPixels = 120;
    /// <summary>The replay came from the command line: a refusal quits with its reason.</summary>
    public bool fromCommandLine;

    private readonly HashSet<long> _fed = new();
    private readonly Action _betweenFrames;
    private Func<InputEvent, bool>? _admit;
    private int _next;
    private bool _checkedSong;
    private Text? _banner;

    public ModeReplayDirector() => _betweenFrames = Tick;

    public IReadOnlyList<string>? Differences { get; private set; }
    public bool Ended { get; private set; }
    public string? Refusal { get; private set; }
    public Text? Banner => _banner;

    protected override void Start()
    {
        recorder.Write = false;
        recorder.Recorded += Check;
        run.recordBests = false;
        _banner = Label("ReplayBanner", canvas, "", 46, UiPalette.Gold, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1000, 64), bold: true);
        _banner.Outline(UiPalette.Shadow);
        _banner.SetText(string.Create(CultureInfo.InvariantCulture, $"REPLAY  {replay.RecordedUtc:yyyy-MM-dd HH:mm}"));
        session.Watched = (replay, false, null);
        // While the song plays only the fed presses and the back key reach the scene; before and after it, the player's input does.
        _admit = e => _fed.Contains(e.TimestampTicks) || e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp && e.Key == Input.BackKey
                      || !run.IsStarted || run.IsFinished;
        InputSystem.Admit = _admit;
    }

    // Between frames, so a fed press is in the next frame's input; and in Update where a host runs no such step.
    protected override void OnEnable() => Runtime.AddBetweenFrameHandler(_betweenFrames);
    protected override void Update() => Tick();

    protected override void OnDisable()
    {
        Runtime.RemoveBetweenFrameHandler(_betweenFrames);
        if (InputSystem.Admit == _admit) InputSystem.Admit = null;
    }

    private void Tick()
    {
        if (Ended || Refusal != null || !run.IsReady) return;
        if (!_checkedSong)
        {
            _checkedSong = true;
            var song = run.Song!;
            if (song.ID != replay.SongId || ReplayFile.SongHashOf(song) != replay.SongHash)
            {
                Refuse(song.ID != replay.SongId
                    ? $"the replay needs the song \"{replay.SongTitle}\" (id {replay.SongId}), which this mode does not play"
                    : $"the replay needs the song \"{replay.SongTitle}\" (id {replay.SongId}) as it was recorded; this game's audio or chart of it differ");
                return;
            }
            run.OnStartPressed();
            return;
        }
        if (!run.IsStarted || run.IsFinished) return;
        var clock = run.koreographer;
        if (_next >= replay.Presses.Count)
        {
            // A recording that was left stops where it stopped, the same way.
            if (replay.Ending is "left" or "closed" && clock.CurrentSampleTime >= replay.EndSample)
            {
                recorder.End(replay.Ending);
                if (replay.Ending == "closed" && fromCommandLine) Application.Quit();
                else run.OnBackPressed();
            }
            return;
        }
        if (!run.musicPlayer.IsPlaying) return;
        var press = replay.Presses[_next];
        if (clock.CurrentSampleTime < press.Sample || clock.TimestampAt(press.Sample) is not long at) return;
        _next++;
        Feed(press.Input, at);
    }

    private void Feed(string input, long at)
    {
        void Stamp(long t) => _fed.Add(t);
        if (ModeReplaySession.DragDirection(input) is { } direction)
        {
            var from = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            var to = from + direction * dragPixels;
            Stamp(at - 1); Stamp(at); Stamp(at + 1);
            InputSystem.PushPointer(PointerEventKind.Down, from.X, from.Y, at - 1);
            InputSystem.PushPointer(PointerEventKind.Move, to.X, to.Y, at);
            InputSystem.PushPointer(PointerEventKind.Up, to.X, to.Y, at + 1);
        }
        else if (ModeReplaySession.ParsePointer(input) is var (button, point))
        {
            Stamp(at); Stamp(at + 1);
            InputSystem.PushPointer(PointerEventKind.Down, point.X, point.Y, at, button);
            InputSystem.PushPointer(PointerEventKind.Up, point.X, point.Y, at + 1, button);
        }
        else if (Enum.TryParse<Key>(input, out var key))
        {
            Stamp(at); Stamp(at + 1);
            InputSystem.PushKey(key, true, at);
            InputSystem.PushKey(key, false, at + 1);
        }
        else Debug.LogWarning($"replay: the input \"{input}\" is not one this game knows; left out");
    }

    private void Refuse(string why)
    {
        Refusal = "error: --replay: " + why;
        Debug.LogError(Refusal);
        if (fromCommandLine)
        {
            run.session.Failure = Refusal;
            Application.Quit();
            return;
        }
        _banner?.SetText("REPLAY REFUSED");
        run.loadingText.SetText(char.ToUpperInvariant(why[0]) + why[1..] + ".\nEsc: back to the menu");
        run.startScreen.SetActive(false);
        run.loadingScreen.SetActive(true);
    }

    private void Check(ReplayFile replayed)
    {
        if (Ended || replay.CheckWatched(replayed) is not { } differences) return;
        Ended = true;
        Differences = differences;
        session.Watched = (replay, true, differences);
        _banner?.SetText(differences.Count == 0 ? "REPLAY: THE SAME RESULT AS RECORDED" : "REPLAY DIFFERS FROM THE RECORDING");
    }
}
