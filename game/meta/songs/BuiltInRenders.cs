using Composer;

namespace Game.Meta.Songs;

/// <summary>
/// The built-in songs' renders of a first start, begun as soon as the window is open: the splash screen and the
/// main scene's set-up need none of them, and they take seconds. The song loader joins them when the main scene
/// opens and shows their progress from then on. A session part: made by the program, handed to the loader.
/// </summary>
public sealed class BuiltInRenders
{
    private readonly object _gate = new();
    private readonly List<(string Title, Exception Error)> _failures = new();
    private Task<List<string>>? _task;
    private Action<string, double>? _listener;
    private string? _status;
    private double _fraction;

    /// <summary>Whether the renders were started (a joined start waits for them instead of rendering again).</summary>
    public bool Started => _task != null;

    /// <summary>Starts rendering <paramref name="recipes"/> into <paramref name="cacheRoot"/> on workers; once only.</summary>
    public void Start(IReadOnlyList<SongRecipe> recipes, string cacheRoot)
        => Start((progress, failures) => BuiltInSongInstaller.EnsureAll(recipes, cacheRoot, progress, failures));

    /// <summary>As above with the work given: it reports its progress and the songs it leaves out to the two arguments.</summary>
    internal void Start(Func<Action<string, double>, List<(string Title, Exception Error)>, List<string>> render)
    {
        if (_task != null) throw new InvalidOperationException("the built-in renders were already started");
        _task = Task.Run(() => render(Report, _failures));
    }

    /// <summary>
    /// Waits for the renders, passing their progress to <paramref name="progress"/> (the latest line at once, then
    /// every new one); returns the song folders in recipe order and adds the songs left out to <paramref name="failures"/>.
    /// </summary>
    public List<string> Join(Action<string, double>? progress, List<(string Title, Exception Error)>? failures)
    {
        var task = _task ?? throw new InvalidOperationException("the built-in renders were not started");
        lock (_gate)
        {
            _listener = progress;
            if (_status != null) progress?.Invoke(_status, _fraction);
        }
        var folders = task.GetAwaiter().GetResult();
        lock (_gate)
        {
            _listener = null;
            failures?.AddRange(_failures);
        }
        return folders;
    }

    private void Report(string status, double fraction)
    {
        lock (_gate)
        {
            _status = status;
            _fraction = fraction;
            _listener?.Invoke(status, fraction);
        }
    }
}
