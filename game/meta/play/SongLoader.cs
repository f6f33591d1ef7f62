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
    /// <summary>What every new loader loads: the built-in renders and the song folders, unless a test sets its own songs.</summary>
    public static Func<Action<string, double>, List<SongSetup>> DefaultLoad { get; set; } = RenderAndLoad;

    /// <summary>
    /// Off, the songs load inside the loader's first frame instead: tests that drive frames on a virtual clock set it,
    /// so a busy thread pool cannot leave their scripted frames running out while the loading screen is still up.
    /// </summary>
    public static bool LoadOnWorker { get; set; } = true;

    static SongLoader() => Runtime.Resetting += () =>
    {
        DefaultLoad = RenderAndLoad;
        LoadOnWorker = true;
    };

    private static List<SongSetup> RenderAndLoad(Action<string, double> progress) => SongBankLoader.LoadAll(progress);

    /// <summary>Loads the songs (on a worker thread), reporting a status line and the share done.</summary>
    public Func<Action<string, double>, List<SongSetup>> load = DefaultLoad;

    private Task<List<SongSetup>>? _task;
    private volatile string _status = "";
    private double _fraction;

    public bool IsReady { get; private set; }

    protected override void Start()
    {
        List<SongSetup> Load() => load((title, fraction) =>
        {
            _status = title;
            Interlocked.Exchange(ref _fraction, fraction);
        });
        _task = LoadOnWorker ? Task.Run(Load) : Task.FromResult(Load());
    }

    protected override void Update()
    {
        if (IsReady || _task == null) return;
        if (!_task.IsCompleted)
        {
            var fraction = Interlocked.CompareExchange(ref _fraction, 0, 0);
            LoadingScreenScript.Instance?.SetProgress((float)fraction, $"Rendering songs... {fraction * 100:0}%  {_status}");
            return;
        }
        if (_task.IsFaulted)
        {
            Debug.LogException(_task.Exception!.GetBaseException(), this);
            SongBank.Instance!.songsInGame = new List<SongSetup>();
        }
        else
        {
            SongBank.Instance!.songsInGame = _task.Result;
        }
        Debug.Log($"Songs ready: {SongBank.Instance.songsInGame.Count}");
        IsReady = true;
        // Rendering the songs on a first start leaves a few hundred megabytes of freed heap that the runtime would
        // otherwise keep for the rest of the run; hand it back while the loading screen is still up.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
