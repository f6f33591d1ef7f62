using System.Collections.Concurrent;
using Engine;

using Game.Core;

namespace Game.Meta.Songs;

/// <summary>
/// Imports the player's own songs after the menu is up, one at a time on a worker (so one song's audio is in
/// memory at once), and finds folders dropped into "songs" while the game runs (<see cref="Rescan"/>). Finished
/// songs wait in a queue for the main thread (<see cref="TryTake"/>).
/// </summary>
public sealed class LibraryImporter
{
    private readonly string _songsRoot;
    private readonly string _cacheRoot;
    private readonly ImportIndex _index;
    private readonly HashSet<string> _known = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<SongSetup> _done = new();
    private readonly object _gate = new();
    private Task _worker = Task.CompletedTask;
    private int _queued;
    private int _finished;
    private volatile string _current = "";
    private int _scanning;

    public LibraryImporter(string songsRoot, string cacheRoot, ImportIndex index, IEnumerable<string> knownFolders)
    {
        _songsRoot = songsRoot;
        _cacheRoot = cacheRoot;
        _index = index;
        foreach (var f in knownFolders) _known.Add(Path.GetFullPath(f));
    }

    /// <summary>Songs queued since the importer was made, songs finished (imported or refused), and the one in hand.</summary>
    public (int Done, int Total, string Current) Progress
    {
        get { lock (_gate) return (_finished, _queued, _current); }
    }

    public bool IsBusy
    {
        get { lock (_gate) return _finished < _queued || _scanning != 0; }
    }

    /// <summary>Queues own song folders (source folders, not cached ones) for import.</summary>
    public void Enqueue(IEnumerable<SongPacks.Source> sources)
    {
        var list = sources.ToList();
        lock (_gate)
        {
            foreach (var s in list) _known.Add(Path.GetFullPath(s.Folder));
            if (list.Count == 0) return;
            _queued += list.Count;
            _worker = _worker.ContinueWith(_ => Work(list), TaskScheduler.Default);
        }
    }

    /// <summary>Looks for song folders that were not there before (on the worker) and imports or loads them.</summary>
    public void Rescan()
    {
        if (Interlocked.CompareExchange(ref _scanning, 1, 0) != 0) return;
        Task.Run(() =>
        {
            try
            {
                var fresh = new List<SongPacks.Source>();
                foreach (var s in SongPacks.Scan(_songsRoot))
                    lock (_gate)
                        if (_known.Add(Path.GetFullPath(s.Folder))) fresh.Add(s);
                if (fresh.Count > 0)
                {
                    Debug.Log($"songs: {fresh.Count} new folder(s) in {_songsRoot}");
                    Enqueue(fresh);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"songs: cannot look through {_songsRoot}: {e.Message}"); }
            finally { Interlocked.Exchange(ref _scanning, 0); }
        });
    }

    /// <summary>Share done of the new song being rendered, or null when none is.</summary>
    public double? Rendering => _rendering < 0 ? null : Volatile.Read(ref _rendering);
    private double _rendering = -1;

    /// <summary>Renders a new song from the composer (after what is queued before it) and delivers it like an import.</summary>
    public void Generate(Composer.GeneratedSongs.Settings settings)
    {
        lock (_gate)
        {
            _queued++;
            _worker = _worker.ContinueWith(_ => Render(settings), TaskScheduler.Default);
        }
    }

    private void Render(Composer.GeneratedSongs.Settings settings)
    {
        _current = SongGenerator.Recipe(settings).Title;
        Volatile.Write(ref _rendering, 0);
        try
        {
            var folder = SongGenerator.Render(settings, _cacheRoot, new RenderProgress(f => Volatile.Write(ref _rendering, f)));
            if (SongLibrary.LoadOne(folder, SongGenerator.Pack) is { } song) _done.Enqueue(song);
        }
        catch (Exception e)
        {
            Debug.LogError($"new song (seed {settings.Seed}) could not be made: {e.Message}");
        }
        Volatile.Write(ref _rendering, -1);
        _current = "";
        lock (_gate) _finished++;
    }

    // Reports on the worker itself (System.Progress would post to a context the worker does not have).
    private sealed class RenderProgress(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }

    public bool TryTake(out SongSetup song) => _done.TryDequeue(out song!);

    /// <summary>Whether finished songs wait for the main thread.</summary>
    public bool HasWaiting => !_done.IsEmpty;

    /// <summary>Waits until the queue is worked off (for the command line and tests).</summary>
    public void WaitIdle()
    {
        while (true)
        {
            Task w;
            lock (_gate) w = _worker;
            w.Wait();
            if (!IsBusy) return;
            SpinWait.SpinUntil(() => !IsBusy, 10);
        }
    }

    private void Work(List<SongPacks.Source> sources)
    {
        foreach (var source in sources)
        {
            _current = Path.GetFileName(source.Folder);
            try
            {
                var folder = SongPacks.HasManifest(source.Folder) ? source.Folder : OwnSongImporter.TryEnsure(source.Folder, _cacheRoot, _index);
                if (folder != null && SongLibrary.LoadOne(folder, source.Pack) is { } song) _done.Enqueue(song);
            }
            catch (Exception e)
            {
                // A fault in one folder must not stop the rest of the library.
                Debug.LogError($"Song left out: {source.Folder}: {e.Message}");
            }
            lock (_gate) _finished++;
        }
        _current = "";
        _index.Save();
    }
}
