using Engine;

namespace Game.Modes.TileHop;

/// <summary>
/// Around a tile-hop run: hides the start hint once the run starts, records the figures the report shows, leaves for
/// the picker on Escape or the result screen's Songs button, and quits after the result when the command line asks.
/// </summary>
public sealed class TileHopRunFlow : Component
{
    public TileHopSong song = null!;
    public GameObject? hint;
    /// <summary>The program's tile-hop session: the figures go there, and Back clears its chosen song.</summary>
    public TileHopSession session = new();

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
        };
        PlayerController.Instance.Landed += offset =>
        {
            _stats.Landings++;
            _stats.MaxOffset = Math.Max(_stats.MaxOffset, offset);
        };
        _game.ResultShown += OnResult;
    }

    protected override void Start()
    {
        _stats.Song = song.Name;
        session.Stats = _stats;
    }

    protected override void Update()
    {
        var stage = _game.gameStage;
        if (stage == GameStage.Ready && _stats.Stage != GameStage.Ready)
        {
            // A replay: the figures start over.
            var replays = _stats.Replays + 1;
            _stats = new TileHopRunStats { Song = song.Name, Tab = _game.noteTab, Notes = _game.notesData.Count, Replays = replays };
            session.Stats = _stats;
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
        if (session.QuitAfterRun) _ = QuitSoon();
    }

    private async GameTask QuitSoon()
    {
        await WaitSeconds(0.5);
        Application.Quit();
    }
}
