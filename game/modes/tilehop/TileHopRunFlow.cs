using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Modes.TileHop;

/// <summary>
/// Around a tile-hop run: hides the start hint once the run starts, records the figures the report shows, leaves for
/// the picker on Escape or the result screen's Songs button, and quits after the result when the command line asks.
/// </summary>
public sealed class TileHopRunFlow : Component
{
    /// <summary>The result screen's lines beside the score.</summary>
    public sealed record ResultTexts(Text Heading, Text Song, Text Landings, Text Accuracy, Text Best);

    public const string ModeName = "Tile hop";

    public TileHopSong song = null!;
    public GameObject? hint;
    /// <summary>The program's tile-hop session: the figures go there, and Back clears its chosen song.</summary>
    public TileHopSession session = new();
    public ModeFeedback? feedback;
    public ResultTexts? details;
    public Camera? camera;
    /// <summary>Opens the store of the modes' best results (beside the save file unless a test hands in another).</summary>
    public Func<ModeBests> openBests = ModeBests.Open;
    /// <summary>Whether the result goes into the bests (not while a replay is watched).</summary>
    public bool recordBests = true;

    private int _combo;
    private int _bestCombo;
    /// <summary>Landings in a row in this run, and the most of them.</summary>
    public int BestCombo => _bestCombo;
    /// <summary>The best so far before this run, as the result screen showed it; null for a first run.</summary>
    public ModeBests.Entry? PreviousBest { get; private set; }

    private GameController _game = null!;
    private TileHopRunStats _stats = null!;
    private bool _leaving;

    protected override void Awake()
    {
        _game = GetComponent<GameController>()!;
        _stats = new TileHopRunStats { Song = song?.Name ?? "", Tab = _game.noteTab, Notes = _game.notesData.Count };
        _game.Scored += points =>
        {
            if (points == 5) _stats.Five++;
            else if (points == 3) _stats.Three++;
            else _stats.One++;
            _combo++;
            _bestCombo = Math.Max(_bestCombo, _combo);
            ShowLanding(points);
        };
        var ball = PlayerController.Instance;
        ball.Landed += offset =>
        {
            _stats.Landings++;
            _stats.MaxOffset = Math.Max(_stats.MaxOffset, offset);
            // Judged before the landing tile leaves the list: the first one is the tile landed on.
            if (_game.listTilesActive.Count > 0) _stats.LandingOffsets.Add(ball.Transform.Position.X - _game.listTilesActive[0].spawnPosition.X);
        };
        _game.ResultShown += OnResult;
    }

    // 5, 3 and 1 look and sound apart; the sound goes out on the landing note's own sample of the music.
    private void ShowLanding(int points)
    {
        if (feedback == null) return;
        var (label, color, size) = points switch
        {
            5 => ("+5 PERFECT", new Color(1f, 0.93f, 0.45f), 1.25f),
            3 => ("+3 GREAT", new Color(0.13f, 0.9f, 1f), 1f),
            _ => ("+1 GOOD", new Color(0.24f, 1f, 0.64f), 0.8f),
        };
        feedback.hitSound = points == 5 ? PerfectSound : points == 3 ? GreatSound : GoodSound;
        feedback.Show(BallOnScreen(), true, label, true, LandingSample(), color, size);
    }

    /// <summary>The modes' miss pink.</summary>
    private static readonly Color FallColor = new(1f, 0.18f, 0.6f);

    private static readonly Engine.Audio.AudioClip PerfectSound = ModeSounds.Hit(1.25f);
    private static readonly Engine.Audio.AudioClip GreatSound = ModeSounds.Hit(1f);
    private static readonly Engine.Audio.AudioClip GoodSound = ModeSounds.Hit(0.8f);

    private int? LandingSample()
    {
        var clip = _game.mainAudio.Clip;
        var tiles = _game.listTilesActive;
        if (clip == null || tiles.Count == 0) return null;
        // The landing tile was taken off the list; the note landed on is the one before the next tile's.
        var ball = PlayerController.Instance.Transform.Position;
        var note = _game.notesData.LastOrDefault(n => n.timeAppear <= _game.mainAudio.Time + 1e-3f);
        return note == null ? null : (int)Math.Round(note.timeAppear * clip.SampleRate);
    }

    private Vector2 BallOnScreen()
    {
        if (camera == null) return new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        var p = camera.WorldToScreenPoint(PlayerController.Instance.Transform.Position);
        return new Vector2(p.X, p.Y - 0.08f * Screen.Height);
    }

    protected override void Start()
    {
        _stats.Song = song.Name;
        session.Stats = _stats;
        if (session.PrintFlights)
        {
            var ball = PlayerController.Instance;
            ball.FlightStarted += (to, seconds) =>
            {
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hop {ball.Transform.Position.X:0.####} {to.spawnPosition.X:0.####} {seconds:0.####}"));
                Console.Out.Flush();
            };
        }
    }

    protected override void Update()
    {
        var stage = _game.gameStage;
        if (stage == GameStage.Ready && _stats.Stage != GameStage.Ready)
        {
            // A replay: the figures start over.
            var replays = _stats.Replays + 1;
            _combo = 0;
            _bestCombo = 0;
            feedback?.ResetCombo();
            _stats = new TileHopRunStats { Song = song.Name, Tab = _game.noteTab, Notes = _game.notesData.Count, Replays = replays };
            session.Stats = _stats;
        }
        if (stage == GameStage.Lose && _stats.Stage == GameStage.Start)
        {
            _combo = 0;
            feedback?.Show(BallOnScreen(), false, "FALL", true, null, FallColor);
        }
        _stats.Stage = stage;
        _stats.Score = _game.score;
        _stats.TilesCreated = _game.listTiles.Count;
        hint?.SetActive(stage == GameStage.Ready);
        if (Input.BackPressed) BackToPicker();
    }

    public void BackToPicker()
    {
        if (_leaving) return;
        _leaving = true;
        _game.mainAudio.Stop();
        session.Chosen = null;
        SceneManager.LoadScene(TileHopScene.BuildIndex);
    }

    private void OnResult()
    {
        _stats.Stage = _game.gameStage;
        _stats.Score = _game.score;
        ShowDetails();
        if (session.QuitAfterRun) _ = QuitSoon();
    }

    private void ShowDetails()
    {
        var inv = CultureInfo.InvariantCulture;
        var landings = _stats.Five + _stats.Three + _stats.One;
        // Accuracy: the share of the most a run can score, 5 points for every note's tile.
        var accuracy = _stats.Notes == 0 ? 0 : 100.0 * _game.score / (5.0 * _stats.Notes);
        var tab = _game.noteTab.ToString();
        var entry = new ModeBests.Entry
        {
            Mode = ModeName, Song = song.Name, Difficulty = tab, Score = _game.score, Accuracy = Math.Round(accuracy, 1), BestCombo = _bestCombo,
        };
        var bests = openBests();
        PreviousBest = recordBests ? bests.Record(entry) : bests.Best(entry.Mode, entry.Song, entry.Difficulty);
        if (details == null) return;
        details.Heading.Value = _game.gameStage == GameStage.Win ? "YOU MADE IT" : "FALLEN";
        details.Song.Value = $"{song.Name}  ·  {tab.ToUpperInvariant()}";
        details.Landings.Value = string.Create(inv, $"PERFECT {_stats.Five}   GREAT {_stats.Three}   GOOD {_stats.One}");
        details.Accuracy.Value = string.Create(inv, $"ACCURACY {accuracy:0.#}%   BEST COMBO {_bestCombo}");
        details.Best.Value = PreviousBest == null ? "FIRST RESULT FOR THIS SONG"
            : _game.score > PreviousBest.Score ? string.Create(inv, $"NEW BEST!  (was {PreviousBest.Score})")
            : string.Create(inv, $"BEST SO FAR {PreviousBest.Score}  ({PreviousBest.Accuracy:0.#}%)");
        _ = landings;
    }

    private async GameTask QuitSoon()
    {
        await WaitSeconds(0.5);
        Application.Quit();
    }
}
