using Engine;
using Game.Core;
using Game.Meta.Songs;

namespace Game.Meta.Play;

/// <summary>
/// Gets the songs ready when the main scene opens: renders the built-in songs on a worker thread (the loading
/// screen shows the progress), then fills the song bank on the main thread.
/// </summary>
public sealed class SongLoader : Component
{
    private static List<SongSetup> RenderAndLoad(Action<string, double> progress) => SongBankLoader.LoadAll(progress);

    /// <summary>Marks the real library: with it the loader waits only for what is ready and imports the rest after.</summary>
    private static readonly Func<Action<string, double>, List<SongSetup>> Library = RenderAndLoad;

    /// <summary>How often the "songs" folder is looked through for new folders while the menu is shown.</summary>
    public const float RescanSeconds = 10f;

    /// <summary>Loads the songs (on a worker thread), reporting a status line and the share done.</summary>
    public Func<Action<string, double>, List<SongSetup>> load = Library;
    /// <summary>
    /// Off, the songs load inside the loader's first frame instead: tests that drive frames on a virtual clock set it,
    /// so a busy thread pool cannot leave their scripted frames running out while the loading screen is still up.
    /// </summary>
    public bool onWorker = true;
    /// <summary>The bank the songs go into and the loading screen that shows the progress (handed in by the scene's builder).</summary>
    public SongBank bank = null!;
    public LoadingScreenScript? loadingScreen;

    /// <summary>The built-in renders the program began before this scene opened, if it did (joined, not begun again).</summary>
    public BuiltInRenders? renders;

    /// <summary>Told of each song that joins the bank after start-up (the menu adds its slot).</summary>
    public Action<SongSetup>? songAdded;
    /// <summary>Whether the menu is on screen: rescans happen only then.</summary>
    public Func<bool>? menuShown;

    private Task<List<SongSetup>>? _task;
    private LibraryImporter? _importer;
    private float _nextRescan;
    // Until the loader says more, it is looking at what is there.
    private volatile string _status = "Looking for songs";
    private double _fraction;
    private string? _shownStatus;
    private double _shownFraction = -1;

    public bool IsReady { get; private set; }

    /// <summary>The background import of the player's own songs, once start-up has made it (null in tests that set songs).</summary>
    public LibraryImporter? Importer => _importer;

    /// <summary>Looks for new song folders now (the menu calls it when it comes back).</summary>
    public void Rescan()
    {
        _importer?.Rescan();
        _nextRescan = Time.UnscaledTime + RescanSeconds;
    }

    protected override void Start()
    {
        var background = load == Library;
        List<SongSetup> Load()
        {
            void Progress(string title, double fraction)
            {
                _status = title;
                Interlocked.Exchange(ref _fraction, fraction);
            }
            if (!background) return load(Progress);
            var library = SongBankLoader.LoadReady(Progress, renders);
            var importer = new LibraryImporter(SongBankLoader.UserSongsFolder, BuiltInSongInstaller.CacheRoot, library.Index, SongBankLoader.UserFolders());
            _importer = importer;
            importer.Enqueue(library.Pending);
            foreach (var made in library.Unrendered) importer.Generate(made);
            return new LoadedSongs(library.Songs) { Problem = library.Problem };
        }
        _task = onWorker ? Task.Run(Load) : Task.FromResult(Load());
    }

    protected override void Update()
    {
        if (IsReady)
        {
            TakeImported();
            return;
        }
        if (_task == null) return;
        if (!_task.IsCompleted)
        {
            var fraction = Interlocked.CompareExchange(ref _fraction, 0, 0);
            var status = _status;
            // Only a new line or share makes a new string: the loading screen runs at the display's rate.
            if (!ReferenceEquals(status, _shownStatus) || fraction != _shownFraction)
            {
                _shownStatus = status;
                _shownFraction = fraction;
                loadingScreen?.SetProgress((float)fraction, status);
            }
            return;
        }
        if (_task.IsFaulted)
        {
            var error = _task.Exception!.GetBaseException();
            Debug.LogException(error, this);
            bank.songsInGame = new List<SongSetup>();
            bank.loadProblem = LoadedSongs.IsDiskFull(error)
                ? $"No space left in the data folder ({Application.PersistentDataPath}): no song could be prepared. Free some space and start again."
                : $"No song could be loaded: {error.Message}";
        }
        else
        {
            bank.songsInGame = _task.Result;
            bank.loadProblem = (_task.Result as LoadedSongs)?.Problem;
        }
        if (bank.loadProblem is { } problem) Debug.LogError(problem);
        Debug.Log($"Songs ready: {bank.songsInGame.Count}");
        IsReady = true;
        // Rendering the songs on a first start leaves a few hundred megabytes of freed heap that the runtime would
        // otherwise keep for the rest of the run; hand it back while the loading screen is still up.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _nextRescan = Time.UnscaledTime + RescanSeconds;
    }

    private void TakeImported()
    {
        if (_importer == null) return;
                // A few a frame: a burst of finished imports never stalls the menu.
        for (var i = 0; i < 8 && _importer.TryTake(out var song); i++)
        {
            if (bank.songsInGame.Any(s => s.ID == song.ID))
            {
                SongLibrary.LeftOutForId(song, song.SongName);
                continue;
            }
            bank.songsInGame.Add(song);
            Debug.Log(song.Pack.Length == 0 ? $"song added: \"{song.SongName}\" by {song.ArtistName}" : $"song added: \"{song.SongName}\" by {song.ArtistName} in pack {song.Pack}");
            songAdded?.Invoke(song);
        }
        var busy = _importer.IsBusy || _importer.HasWaiting;
        if (_importBusy && !busy && _importer.Progress.Total > 0) Debug.Log($"songs: background import done, {bank.songsInGame.Count} songs in the menu");
        _importBusy = busy;
        if (Time.UnscaledTime >= _nextRescan && (menuShown?.Invoke() ?? true)) Rescan();
    }

    private bool _importBusy;
}

/// <summary>
/// The session's part that says where the main scene's songs come from: the built-in renders and the song folders,
/// unless a test hands in its own songs (<see cref="Load"/>), and whether they load on a worker thread.
/// </summary>
public sealed class SongSource
{
    public Func<Action<string, double>, List<SongSetup>>? Load { get; set; }
    /// <summary>See <see cref="SongLoader.onWorker"/>.</summary>
    public bool OnWorker { get; set; } = true;
}
