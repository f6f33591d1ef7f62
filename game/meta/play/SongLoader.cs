using Engine;

namespace Game;

/// <summary>
/// Gets the songs ready when the main scene opens: renders the built-in songs on a worker thread (the loading
/// screen shows the progress), then fills the song bank on the main thread.
/// </summary>
public sealed class SongLoader : Component
{
    /// <summary>Loads the songs; replaced in tests by a synchronous source.</summary>
    public Func<Action<string, double>, List<SongSetup>> load = progress => SongBankLoader.LoadAll(progress);

    private Task<List<SongSetup>>? _task;
    private volatile string _status = "";
    private double _fraction;

    public bool IsReady { get; private set; }

    protected override void Start()
    {
        _task = Task.Run(() => load((title, fraction) =>
        {
            _status = title;
            Interlocked.Exchange(ref _fraction, fraction);
        }));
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
    }
}
