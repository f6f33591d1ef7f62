using System.Globalization;
using System.Numerics;
using Engine;
using Game.Meta.Preferences;
using Engine.Audio;
using Engine.UI;
using Game.Modes.Content;

namespace Game.Modes.TileHop;

/// <summary>
/// Runs the tile-hop mode: loads the song and its notes once when created, lays the tiles out along the forward axis
/// ahead of the ball, and ends the run when the ball falls or reaches the last note's tile.
/// </summary>
public sealed class GameController : Component
{
    private static GameController? _instance;

    /// <summary>The known instance, else the first one in the scene, else a new one on a new object.</summary>
    public static GameController Instance
    {
        get
        {
            if (_instance is { IsDestroyed: false }) return _instance;
            _instance = GameObject.FindObjectOfType<GameController>() ?? new GameObject(nameof(GameController)).AddComponent<GameController>();
            return _instance;
        }
    }

    public AudioSource mainAudio = null!;
    /// <summary>The song audio, named relative to the read-only data folder.</summary>
    public string mp3FileName = "";
    /// <summary>The note content file, named relative to the read-only data folder.</summary>
    public string binFileName = "";
    public Prefab? tilePrefab;
    public List<TileController> listTilesActive = new();
    public List<NoteData> notesData = new();
    public List<TileController> listTiles = new();
    public int loopCount;
    public int score;
    public int curNoteId;
    public float gameAudioDuration;
    public Vector3 lastTilePos;
    public GameObject? resultScreen;
    public Text? textScoreResult;
    public Text? textScore;
    public GameStage gameStage;
    /// <summary>The difficulty tab whose notes the content request asks for; Easy unless the player chose another.</summary>
    public NoteTab noteTab = NoteTab.Easy;
    /// <summary>Deciphers an enciphered chart (the session's key, handed in by the scene's builder); null reads only plain ones.</summary>
    public byte[]? contentKey;
    /// <summary>The player's settings, for the tap key (handed in by the scene's builder; defaults without).</summary>
    public PlayerPreferences? preferences;

    private long _replayFrame = -1;

    /// <summary>Draws the tiles' sideways places.</summary>
    public Random random = new();

    /// <summary>
    /// The song's time as the player hears it: the music clock's heard sample (the device's queue and latency and the
    /// player's audio offset taken out), so the landings meet the sound. The audio source's own time is where the
    /// mixer is, ahead of the ear.
    /// </summary>
    public float SongTime => (float)mainAudio.HeardTime;

    /// <summary>Raised after every scoring landing with its points (5, 3 or 1).</summary>
    public event Action<int>? Scored;
    /// <summary>Raised when the result screen shows.</summary>
    public event Action? ResultShown;

    protected override void Awake()
    {
        _instance = this;
        mainAudio = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        mainAudio.Clip = GetAudioClip(mp3FileName);
        notesData = GetNotesData(binFileName);
        ResetGameData();
    }

    public AudioClip? GetAudioClip(string fileName)
    {
        var request = FileRequest.Get(Utils.GetStreamingAssetPathForWWW(fileName));
        while (!request.IsDone) { }
        return request.GetAudioClip();
    }

    public List<NoteData> GetNotesData(string fileName)
    {
        var request = FileRequest.Get(Utils.GetStreamingAssetPathForWWW(fileName));
        while (!request.IsDone) { }
        var list = new List<NoteData> { new() { timeAppear = 0, nodeID = 0 } };
        NoteGeneration.GetNotes(request.Bytes, noteTab, (notes, _) =>
        {
            list = PlayableNotes(notes);
            Debug.Log("Total notes: " + list.Count.ToString(CultureInfo.InvariantCulture));
        }, message => Debug.Log(message), contentKey);
        return list;
    }

    /// <summary>
    /// The start note, then every delivered note more than 0.01 s after the last one kept and later than 0.2 s, each
    /// numbered with its index.
    /// </summary>
    public static List<NoteData> PlayableNotes(IEnumerable<NoteData> delivered)
    {
        var list = new List<NoteData> { new() { timeAppear = 0, nodeID = 0 } };
        foreach (var note in delivered)
        {
            if ((double)note.timeAppear - list[^1].timeAppear > 0.01 && note.timeAppear > 0.2f)
            {
                note.nodeID = list.Count;
                list.Add(note);
            }
        }
        return list;
    }

    /// <summary>Draws a seed for each run's tiles (set by the scene; unset, <see cref="random"/> goes on as it is).</summary>
    public Func<int>? drawSeed;

    /// <summary>The seed the current run's tiles were placed with; null when the run draws from a handed-in <see cref="random"/>.</summary>
    public int? RunSeed { get; private set; }

    public void ResetGameData()
    {
        // Each run places its tiles from a seed of its own, so a replay can place them again.
        if (drawSeed != null)
        {
            RunSeed = drawSeed();
            random = new Random(RunSeed.Value);
        }
        loopCount = 0;
        score = 0;
        PlayerController.Instance.ResetPlayerData();
        listTilesActive = new List<TileController>();
        gameStage = GameStage.Ready;
        foreach (var tile in listTiles) tile.Return();
        curNoteId = 0;
        lastTilePos = Vector3.Zero;
        for (var i = 0; i < 5; i++)
        {
            // Content with fewer than four notes wraps into the next pass rather than reading past the list.
            WrapPass();
            listTilesActive.Add(SpawnTile(notesData[curNoteId], false));
            curNoteId++;
        }
        gameAudioDuration = mainAudio.Clip?.LengthSeconds ?? 0;
        mainAudio.Time = 0;
    }

    public TileController SpawnTile(NoteData note, bool doActionFade)
    {
        var z = (note.timeAppear + gameAudioDuration * loopCount) * GameConst.TILE_DISTANCE;
        float x = 0;
        if (note.timeAppear > 0 || note.nodeID >= 1)
        {
            var space = GameConst.MAX_SPAWN_TILE_WIDTH_SPACE;
            var r = (float)(random.NextDouble() * 2 - 1) * space;
            var b = (z - lastTilePos.Z) / GameConst.TILE_DISTANCE * space;
            if (r > lastTilePos.X + b) r = lastTilePos.X + b;
            if (r < lastTilePos.X - b) r = lastTilePos.X - b;
            x = r;
        }
        var tile = GetTile();
        tile.GameObject.SetActive(true);
        tile.OnPlaced();
        tile.noteData = note;
        tile.spawnPosition = new Vector3(x, 0, z);
        tile.Transform.Position = tile.spawnPosition;
        if (doActionFade)
        {
            tile.Transform.Position = tile.spawnPosition + new Vector3(0, 0, 100);
            tile.DoFadeIn(1);
        }
        lastTilePos = new Vector3(x, 0, z);
        return tile;
    }

    public TileController GetTile()
    {
        foreach (var tile in listTiles)
            if (!tile.GameObject.ActiveSelf) return tile;
        return InitTile();
    }

    public TileController InitTile()
    {
        var tile = tilePrefab!.Instantiate<TileController>(Transform);
        listTiles.Add(tile);
        return tile;
    }

    protected override void Update()
    {
        if (gameStage != GameStage.Ready)
        {
            if (textScore != null) textScore.Value = score.ToString(CultureInfo.InvariantCulture);
        }
        // The press that clicked REPLAY is handled before this frame's updates; it must not start the new run too.
        else if (Time.FrameCount != _replayFrame && (Input.GetMouseButtonDown(0) || PlayerController.StartKeyDown((preferences?.Current ?? PlayerSettings.Defaults).TapKey)))
        {
            mainAudio.Play();
            gameStage = GameStage.Start;
            PlayerController.Instance.OnGround();
        }

        WrapPass();

        // Every note up to 2 s ahead has its tile, however long the last frame was: a note the music passed in a
        // stall still gets one (and is landed on late), so the ball never runs out of tiles before the song does.
        // The music plays once, so a later pass's notes come after the song's end.
        var t = SongTime;
        for (var spawned = 0; spawned <= notesData.Count; spawned++)
        {
            var n = notesData[curNoteId];
            if (listTilesActive.Count > 1 && n.timeAppear + loopCount * gameAudioDuration > t + 2) break;
            listTilesActive.Add(SpawnTile(n, true));
            curNoteId++;
            WrapPass();
        }
    }

    private void WrapPass()
    {
        if (curNoteId < notesData.Count) return;
        curNoteId = 0;
        loopCount++;
    }

    public void PlayerGetScore(int score)
    {
        this.score += score;
        Scored?.Invoke(score);
    }

    public void PlayerDead()
    {
        mainAudio.Pause();
        gameStage = GameStage.Lose;
        _ = ShowResultScreen();
    }

    public void PlayerWin()
    {
        mainAudio.Pause();
        gameStage = GameStage.Win;
        _ = ShowResultScreen();
    }

    public async GameTask ShowResultScreen()
    {
        await WaitSeconds(0.3);
        if (textScoreResult != null) textScoreResult.Value = score.ToString(CultureInfo.InvariantCulture);
        resultScreen?.SetActive(true);
        ResultShown?.Invoke();
    }

    public void OnClickButtonReplay()
    {
        _replayFrame = Time.FrameCount;
        resultScreen?.SetActive(false);
        ResetGameData();
    }
}
