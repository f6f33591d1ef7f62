using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.UI;
using Game.Meta.Replay;
using Game.Modes.Content;
using Game.Ui;
using static Game.Ui.UiWidgets;

namespace Game.Modes.TileHop;

/// <summary>
/// Records a tile-hop run: the seed its tiles were placed with, the start press, the ball's sideways place ten
/// times a second of heard song time (what the watched run shows between landings) and, exactly, where the ball was
/// at each landing judgement. The ball's path is kept rather than the pointer's, because the steering follows the
/// pointer by a fifth of the way each frame: the same pointer path at another frame rate lands elsewhere. Written to
/// <c>replays/</c> when the run ends (made it, fell, left, or the program closed).
/// </summary>
public sealed class TileHopReplayRecorder : Component
{
    private GameController _game = null!;
    private PlayerController _ball = null!;
    private TileHopSong _song = null!;
    private ModeReplaySession _session = new();
    private readonly List<float> _steering = new();
    private readonly List<float> _landings = new();
    private readonly Action _closing;
    private GameStage _stage = GameStage.Ready;
    private string _startInput = "Mouse0";
    private int _startSample;
    private int _five, _three, _one, _combo, _bestCombo;
    private int? _seed;
    private Task<string>? _hash;
    private bool _recording;
    // The last heard sample of the run: leaving stops the music before the scene goes, and the clock reads 0 then.
    private int _heard;

    public TileHopReplayRecorder() => _closing = () => End("closed");

    public TileHopReplayRecorder Init(GameController game, PlayerController ball, TileHopSong song, ModeReplaySession session, bool write, string? folder = null)
    {
        (_game, _ball, _song, _session) = (game, ball, song, session);
        Write = write;
        Folder = folder ?? Path.Combine(Application.PersistentDataPath, ReplayRecorder.FolderName);
        // Counted from the start press's landing on; a run that goes back to the ready lane starts them over.
        ball.Landed += _ => _landings.Add(ball.Transform.Position.X);
        game.Scored += points =>
        {
            if (points == 5) _five++;
            else if (points == 3) _three++;
            else _one++;
            _bestCombo = Math.Max(_bestCombo, ++_combo);
        };
        return this;
    }

    public string Folder { get; private set; } = "";
    public bool Write { get; set; }
    /// <summary>The player's settings, for the audio offset the file notes (handed in by the scene's builder).</summary>
    public Game.Meta.Preferences.PlayerPreferences? Preferences { get; set; }
    public ReplayFile? Last { get; private set; }
    public string? LastPath { get; private set; }
    public event Action<ReplayFile>? Recorded;

    private int SampleRate => _game.mainAudio.Clip?.SampleRate ?? 44100;
    private int HeardSample => (int)Math.Round(_game.SongTime * (double)SampleRate);

    protected override void OnEnable() => Application.Quitting += _closing;

    protected override void OnDisable()
    {
        Application.Quitting -= _closing;
        End("left");
    }

    // After the frame's updates and tweens: the stage has changed and the ball has moved for this frame.
    protected override void LateUpdate()
    {
        var stage = _game.gameStage;
        if (stage != _stage)
        {
            if (_stage == GameStage.Ready && stage == GameStage.Start) Begin();
            else if (stage == GameStage.Win) End("victory");
            else if (stage == GameStage.Lose) End("failed");
            _stage = stage;
        }
        if (stage == GameStage.Ready)
        {
            _landings.Clear();
            _steering.Clear();
            _five = _three = _one = _combo = _bestCombo = 0;
        }
        if (!_recording || stage != GameStage.Start) return;
        _heard = Math.Max(_heard, HeardSample);
        while (_steering.Count * ReplayFile.SteeringSeconds <= _game.SongTime) _steering.Add(_ball.Transform.Position.X);
    }

    // The start press landed the ball on the start tile in this frame's update, before this runs.
    private void Begin()
    {
        _startInput = Input.GetMouseButtonDown(0) ? "Mouse0"
            : Input.Presses.FirstOrDefault(p => p.Kind == PressKind.Key) is { Kind: PressKind.Key } key ? key.Key.ToString() : "Space";
        _startSample = _heard = HeardSample;
        _seed = _game.RunSeed;
        _recording = true;
        var clip = _game.mainAudio.Clip;
        var notes = _game.notesData.ToList();
        var tab = _game.noteTab;
        _hash = Write && clip != null ? Task.Run(() => SongHashOf(clip, tab, notes)) : null;
    }

    /// <summary>Ends the recording now (a watched replay that stops where its recording was left).</summary>
    public void End(string ending)
    {
        if (!_recording) return;
        _recording = false;
        var won = ending == "victory";
        var result = new ReplayResult(won, (uint)Math.Max(0, _game.score), 0, _five, _three, _one, ending == "failed" ? 1 : 0, 0, 0, [])
        {
            Counts = new Dictionary<string, int> { ["landings"] = _landings.Count, ["bestCombo"] = _bestCombo, ["notes"] = _game.notesData.Count },
        };
#pragma warning disable RS0030 // the date a replay was recorded on is for the list, not for timing
        var now = DateTime.UtcNow;
#pragma warning restore RS0030
        var clip = _game.mainAudio.Clip;
        Last = new ReplayFile
        {
            Mode = ReplayFile.TileHopMode,
            SongId = 0,
            SongTitle = _song.Name,
            SongHash = _hash?.Result ?? (Write && clip != null ? SongHashOf(clip, _game.noteTab, _game.notesData) : ""),
            Difficulty = _game.noteTab.ToString(),
            OffsetMs = (Preferences?.Current ?? Game.Meta.Preferences.PlayerSettings.Defaults).EffectiveOffsetMs,
            SampleRate = SampleRate,
            RecordedUtc = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc),
            Presses = [new ReplayPress(0, _startSample, _startInput, 0)],
            Seed = _seed,
            Steering = _steering.ToList(),
            Landings = _landings.ToList(),
            EndSample = Math.Max(_heard, HeardSample),
            Ending = ending,
            Result = result,
        };
        LastPath = Write && _seed != null ? ReplayWriter.Save(Folder, Last, now, ReplayFile.TileHopMode) : null;
        if (Write) _session.Saved = (Last, LastPath);
        Recorded?.Invoke(Last);
    }

    /// <summary>
    /// The hash a tile-hop replay names its song by: SHA-256 of the decoded audio (format and samples), the
    /// difficulty and the playable notes' times, so a replay plays only the audio and notes it was recorded on.
    /// </summary>
    public static string SongHashOf(Engine.Audio.AudioClip clip, NoteTab tab, IReadOnlyList<NoteData> notes)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var word = new byte[4];
        void Int(int v) { BitConverter.TryWriteBytes(word, v); sha.AppendData(word); }
        Int(clip.Channels); Int(clip.SampleRate); Int(clip.SampleCount);
        sha.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
        sha.AppendData(Encoding.UTF8.GetBytes(tab.ToString()));
        foreach (var n in notes) Int(BitConverter.SingleToInt32Bits(n.timeAppear));
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}

/// <summary>
/// Watches a recorded tile-hop run in the real lane: the tiles are placed from the recorded seed, the start press
/// goes through the input system, the ball follows the recorded path and stands, at each landing judgement, where
/// it stood in the recording; the judging, scoring, falling and winning are the mode's own, and the result is
/// compared with the file's. The player's input is kept out while it plays; no replay and no best is saved.
/// </summary>
public sealed class TileHopReplayDirector : Component, ITileHopPilot
{
    public GameController game = null!;
    public PlayerController ball = null!;
    public TileHopRunFlow flow = null!;
    public TileHopReplayRecorder recorder = null!;
    public ModeReplaySession session = null!;
    /// <summary>The program's session: a refusal of a replay from the command line goes there.</summary>
    public Game.Meta.Play.GameSession? gameSession;
    public ReplayFile replay = null!;
    public Transform canvas = null!;
    public bool fromCommandLine;
    /// <summary>Buttons hidden while watching (REPLAY, WATCH REPLAY): the result screen then offers only SONGS.</summary>
    public List<GameObject> hidden = new();

    private readonly HashSet<long> _fed = new();
    private Func<InputEvent, bool>? _admit;
    private int _landing;
    private bool _pressed;
    private double _readyFor;
    private Text? _banner;

    public IReadOnlyList<string>? Differences { get; private set; }
    public bool Ended { get; private set; }
    public string? Refusal { get; private set; }
    public Text? Banner => _banner;

    protected override void Start()
    {
        recorder.Write = false;
        recorder.Recorded += Check;
        flow.recordBests = false;
        ball.pilot = this;
        foreach (var button in hidden) button.SetActive(false);
        // At the foot of the lane, clear of the score and the combo.
        _banner = Label("ReplayBanner", canvas, "", 42, UiPalette.Gold, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(1000, 60), bold: true);
        _banner.Outline(UiPalette.Shadow);
        _banner.SetText(string.Create(CultureInfo.InvariantCulture, $"REPLAY  {replay.RecordedUtc:yyyy-MM-dd HH:mm}"));
        session.Watched = (replay, false, null);
        _admit = e => _fed.Contains(e.TimestampTicks) || e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp && e.Key == Input.BackKey
                      || Ended && game.gameStage is GameStage.Win or GameStage.Lose;
        InputSystem.Admit = _admit;
        var clip = game.mainAudio.Clip;
        if (clip == null || SongHashOfGame() != replay.SongHash)
            Refuse($"the replay needs the tile-hop song \"{replay.SongTitle}\" ({replay.Difficulty}) as it was recorded; this game's audio or notes of it differ");
        else if (replay.Seed == null || replay.Landings is not { Count: > 0 })
            Refuse("the replay holds no seed or no landings");
    }

    private string SongHashOfGame() => TileHopReplayRecorder.SongHashOf(game.mainAudio.Clip!, game.noteTab, game.notesData);

    protected override void OnDisable()
    {
        if (InputSystem.Admit == _admit) InputSystem.Admit = null;
        if (ReferenceEquals(ball.pilot, this)) ball.pilot = null;
    }

    protected override void Update()
    {
        if (Refusal != null || Ended) return;
        if (!_pressed)
        {
            // A moment on the ready lane first, as a player would see it.
            _readyFor += Time.DeltaTime;
            if (game.gameStage != GameStage.Ready || _readyFor < 0.5) return;
            _pressed = true;
            PressStart();
            return;
        }
        // A recording that was left stops where it stopped: once its landings are all judged and its last sample heard.
        if (replay.Ending is "left" or "closed" && game.gameStage == GameStage.Start && _landing >= (replay.Landings?.Count ?? 0)
            && game.SongTime * replay.SampleRate >= replay.EndSample) Leave();
    }

    private void Leave()
    {
        if (Ended) return;
        recorder.End(replay.Ending);
        if (replay.Ending == "closed" && fromCommandLine) Application.Quit();
        else flow.BackToPicker();
    }

    private void PressStart()
    {
        var at = InputClock.Now;
        _fed.Add(at);
        _fed.Add(at + 1);
        var input = replay.Presses.Count > 0 ? replay.Presses[0].Input : "Mouse0";
        if (input.StartsWith("Mouse", StringComparison.Ordinal))
        {
            InputSystem.PushPointer(PointerEventKind.Down, Screen.Width / 2f, Screen.Height / 2f, at);
            InputSystem.PushPointer(PointerEventKind.Up, Screen.Width / 2f, Screen.Height / 2f, at + 1);
        }
        else
        {
            var key = Enum.TryParse<Key>(input, out var k) ? k : Key.Space;
            InputSystem.PushKey(key, true, at);
            InputSystem.PushKey(key, false, at + 1);
        }
    }

    /// <summary>The recorded path at the heard song time, between its points.</summary>
    public float SteerX(PlayerController ball)
    {
        var path = replay.Steering;
        if (path is not { Count: > 0 }) return ball.Transform.Position.X;
        var at = game.SongTime / ReplayFile.SteeringSeconds;
        var i = (int)Math.Floor(at);
        if (i < 0) return path[0];
        if (i >= path.Count - 1) return path[^1];
        return path[i] + (path[i + 1] - path[i]) * (float)(at - i);
    }

    public void BeforeLanding(PlayerController ball)
    {
        if (replay.Landings is not { } landings) return;
        if (_landing >= landings.Count)
        {
            // A landing the recording never reached: it was left before it, a moment sooner than this watch came here.
            if (replay.Ending is "left" or "closed") Leave();
            return;
        }
        var p = ball.Transform.Position;
        ball.Transform.Position = p with { X = landings[_landing++] };
    }

    private void Refuse(string why)
    {
        Refusal = "error: --replay: " + why;
        Debug.LogError(Refusal);
        _banner?.SetText("REPLAY REFUSED");
        if (fromCommandLine)
        {
            if (gameSession != null) gameSession.Failure = Refusal;
            Application.Quit();
        }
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
