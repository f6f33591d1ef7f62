using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Testing;
using Game.Meta;

namespace Game.Proofs;

/// <summary>
/// Kills a playing and saving game with SIGKILL at random moments, again and again, against one data folder, and
/// checks after each kill that the progress loads and that nothing completed went back: no bought song is lost, and
/// the coins earned so far (the balance plus what the bought songs cost) never shrink.
/// </summary>
public static class SaveKill
{
    public const uint SongCost = 15;
    public const int PaidSongs = 40;

    /// <summary>The line a child waiting with <c>--when-told</c> prints once warm, and the line that lets it go on.</summary>
    public const string ReadyLine = "ready";
    public const string GoLine = "go";
    private const int ChildrenAhead = 3;

    /// <summary>
    /// The child: plays runs and saves on <paramref name="dataFolder"/> until it is killed. Told to wait, it first
    /// starts the game on a folder of its own (so its start-up code is compiled and its songs made), says it is ready
    /// and touches the data folder only once it is told to go: the next child warms up while the one before it plays.
    /// </summary>
    public static int Child(string dataFolder, bool waitUntilTold = false)
    {
        var songs = ProofSongs.Bank(PaidSongs, SongCost);
        if (waitUntilTold)
        {
            var scratch = Path.Combine(Path.GetTempPath(), "game-kill-warm-" + Guid.NewGuid().ToString("N")[..8]);
            new MainModeLoop(scratch, songs).Dispose();
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
            Console.WriteLine(ReadyLine);
            Console.Out.Flush();
            if (Console.ReadLine() != GoLine) return 0;
        }
        using var loop = new MainModeLoop(dataFolder, songs);
        var random = new Random(Environment.ProcessId);
        var store = loop.Store;
        Report(store);
        while (true)
        {
            loop.PlayOnce(1, win: random.Next(3) > 0, leaveEarly: true);
            Report(store);
            // A burst of small saves, so that kills land in the middle of writes as often as in play.
            for (var i = 0; i < 10; i++)
            {
                store.EarnCurrency(1);
                Report(store);
            }
            var locked = MainMenuController.Instance!.SongSlots.FirstOrDefault(s => !store.GetSongUnlocked(s.MySongSetup!));
            if (locked != null && store.Currency >= locked.MySongSetup!.Cost)
            {
                locked.OnPurchasePressed();
                Report(store);
            }
        }
    }

    private static void Report(GameDataHandler store)
    {
        Console.WriteLine($"state {Earned(store.Currency, store.UnlockedSongs)} {string.Join(',', store.UnlockedSongs)}");
        Console.Out.Flush();
    }

    private static ulong Earned(uint currency, IEnumerable<uint> unlocked) => currency + (ulong)unlocked.Count(id => id >= 100) * SongCost;

    public sealed record Result(int Kills, int Checked, List<string> Faults, ulong FinalEarned);

    /// <param name="childCommand">How to start the child: the program and its arguments before the data folder.</param>
    /// <remarks>
    /// Each child reports what it loaded before it plays, so the next child's first report is the check of the kill
    /// before it: the progress is loaded by the game itself, in a process of its own, and this side needs no engine.
    /// One more child after the last kill checks that one.
    /// </remarks>
    public static Result Run(int kills, string dataFolder, (string File, string[] Args) childCommand, int seed = 1, Action<string>? log = null, int maxDelayMs = 1200)
    {
        var random = new Random(seed);
        var faults = new List<string>();
        ulong lastEarned = 0;
        var lastUnlocked = new HashSet<uint>();
        string? fileFault = null;
        var done = 0;
        // Children warming up while the one in play runs: warming takes about twice as long as a kill's turn.
        var waiting = new Queue<ChildProcess>();
        var started = 0;
        void TopUp()
        {
            for (; waiting.Count < ChildrenAhead && started < kills + 1; started++) waiting.Enqueue(ChildProcess.Start(childCommand, dataFolder, log));
        }
        try
        {
            TopUp();
            for (var k = 1; k <= kills + 1; k++)
            {
                using var child = waiting.Dequeue();
                // Only once the one before it is dead and its files are checked may this child open the folder.
                child.Go();
                TopUp();

                // Wait for the child to have loaded the progress and reached its menu.
                if (child.WaitForFirstState(TimeSpan.FromSeconds(60)) is not { } loadedLine)
                {
                    child.Stop();
                    faults.Add(k == 1 ? $"the first child did not reach its menu (exit code {child.ExitCode})"
                        : $"kill {k - 1}: the next start did not load the progress (exit code {child.ExitCode})");
                    break;
                }
                var (loadedEarned, loadedUnlocked) = Parse(loadedLine);
                if (k > 1)
                {
                    var fault = fileFault ?? Compare(lastEarned, lastUnlocked, loadedEarned, loadedUnlocked);
                    if (fault != null) faults.Add($"kill {k - 1}: {fault}");
                    done++;
                    if ((k - 1) % 25 == 0) log?.Invoke($"{k - 1} kills, coins earned {loadedEarned}, songs {loadedUnlocked.Count}");
                }
                // What loaded is the truth this child starts from.
                lastEarned = loadedEarned;
                lastUnlocked = loadedUnlocked;
                if (k > kills)
                {
                    child.Stop();
                    break;
                }

                // Kill it somewhere in its play and saves.
                Thread.Sleep(random.Next(0, maxDelayMs));
                if (child.HasExited)
                {
                    faults.Add($"kill {k}: the child ended by itself with exit code {child.ExitCode}");
                    break;
                }
                child.Stop();
                var (earned, unlocked) = Parse(child.LastState!);
                lastEarned = Math.Max(lastEarned, earned);
                lastUnlocked.UnionWith(unlocked);
                fileFault = CheckFiles(dataFolder);
            }
        }
        finally
        {
            foreach (var child in waiting) child.Dispose();
        }
        return new Result(kills, done, faults, lastEarned);
    }

    /// <summary>A child process, started warm and waiting, with what it reported.</summary>
    private sealed class ChildProcess : IDisposable
    {
        private readonly Process _process;
        private readonly object _gate = new();
        private readonly ManualResetEventSlim _ready = new();
        private string? _first, _last;

        private ChildProcess(Process process) => _process = process;

        public static ChildProcess Start((string File, string[] Args) command, string dataFolder, Action<string>? log)
        {
            var info = new ProcessStartInfo(command.File) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
            foreach (var a in command.Args) info.ArgumentList.Add(a);
            info.ArgumentList.Add(dataFolder);
            info.ArgumentList.Add("--when-told");
            var child = new ChildProcess(Process.Start(info)!);
            child._process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == ReadyLine) child._ready.Set();
                if (e.Data?.StartsWith("state ", StringComparison.Ordinal) != true) return;
                lock (child._gate)
                {
                    child._first ??= e.Data;
                    child._last = e.Data;
                }
            };
            child._process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) log?.Invoke($"child: {e.Data}"); };
            child._process.BeginOutputReadLine();
            child._process.BeginErrorReadLine();
            return child;
        }

        public bool HasExited => _process.HasExited;
        public int ExitCode => _process.HasExited ? _process.ExitCode : -1;
        public string? LastState { get { lock (_gate) return _last; } }

        /// <summary>Lets the child open the data folder once it is warm (or has died trying).</summary>
        public void Go()
        {
            var waited = Stopwatch.StartNew();
            while (!_ready.Wait(50) && !_process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60)) { }
            if (_process.HasExited) return;
            _process.StandardInput.WriteLine(GoLine);
            _process.StandardInput.Flush();
        }

        public string? WaitForFirstState(TimeSpan limit)
        {
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < limit)
            {
                lock (_gate) if (_first != null) return _first;
                if (_process.HasExited) break;
                Thread.Sleep(5);
            }
            // Output read after the exit still counts.
            _process.WaitForExit(1000);
            lock (_gate) return _first;
        }

        /// <summary>SIGKILL, then the rest of its output.</summary>
        public void Stop()
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit();
        }

        public void Dispose()
        {
            Stop();
            _process.Dispose();
            _ready.Dispose();
        }
    }

    private static (ulong Earned, HashSet<uint> Unlocked) Parse(string line)
    {
        var parts = line.Split(' ');
        var unlocked = parts.Length > 2 && parts[2].Length > 0 ? parts[2].Split(',').Select(s => uint.Parse(s, CultureInfo.InvariantCulture)).ToHashSet() : new HashSet<uint>();
        return (ulong.Parse(parts[1], CultureInfo.InvariantCulture), unlocked);
    }

    /// <summary>Whether the save file or its backup reads cleanly after a kill; null when one does.</summary>
    private static string? CheckFiles(string dataFolder)
    {
        var file = new SaveFile(dataFolder);
        var mainOk = File.Exists(file.FilePath) && ReadsCleanly(file.FilePath);
        var backupOk = File.Exists(file.BackupPath) && ReadsCleanly(file.BackupPath);
        return mainOk || backupOk ? null : "neither the save file nor its backup loads";
    }

    /// <summary>What the next start loaded against what was completed before the kill; null when nothing went back.</summary>
    private static string? Compare(ulong completedEarned, HashSet<uint> completedUnlocked, ulong earned, HashSet<uint> unlocked)
    {
        if (earned < completedEarned) return $"coins earned went back from {completedEarned} to {earned}";
        if (!completedUnlocked.IsSubsetOf(unlocked)) return $"bought songs were lost: {string.Join(',', completedUnlocked.Except(unlocked))}";
        return null;
    }

    private static bool ReadsCleanly(string path)
    {
        try
        {
            return System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path)) is System.Text.Json.Nodes.JsonObject o
                && ProgressValues.Read(o).Problems.Count == 0;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }
}
