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

    /// <summary>The child: plays runs and saves on <paramref name="dataFolder"/> until it is killed.</summary>
    public static int Child(string dataFolder)
    {
        using var loop = new MainModeLoop(dataFolder, ProofSongs.Bank(PaidSongs, SongCost));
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
        for (var k = 1; k <= kills + 1; k++)
        {
            string? firstLine = null, lastLine = null;
            var gate = new object();
            var info = new ProcessStartInfo(childCommand.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in childCommand.Args) info.ArgumentList.Add(a);
            info.ArgumentList.Add(dataFolder);
            using var child = Process.Start(info)!;
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.StartsWith("state ", StringComparison.Ordinal) != true) return;
                lock (gate)
                {
                    firstLine ??= e.Data;
                    lastLine = e.Data;
                }
            };
            child.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) log?.Invoke($"child: {e.Data}"); };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();

            // Wait for the child to have loaded the progress and reached its menu.
            var start = Stopwatch.StartNew();
            while (Volatile.Read(ref firstLine) == null && !child.HasExited && start.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
            if (Volatile.Read(ref firstLine) == null)
            {
                if (!child.HasExited) child.Kill();
                child.WaitForExit();
                faults.Add(k == 1 ? $"the first child did not reach its menu (exit code {(child.HasExited ? child.ExitCode : -1)})"
                    : $"kill {k - 1}: the next start did not load the progress (exit code {(child.HasExited ? child.ExitCode : -1)})");
                break;
            }
            string loadedLine;
            lock (gate) loadedLine = firstLine!;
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
                child.Kill();
                child.WaitForExit();
                break;
            }

            // Kill it somewhere in its play and saves.
            Thread.Sleep(random.Next(0, maxDelayMs));
            if (child.HasExited)
            {
                faults.Add($"kill {k}: the child ended by itself with exit code {child.ExitCode}");
                break;
            }
            child.Kill();
            child.WaitForExit();

            string reported;
            lock (gate) reported = lastLine!;
            var (earned, unlocked) = Parse(reported);
            lastEarned = Math.Max(lastEarned, earned);
            lastUnlocked.UnionWith(unlocked);
            fileFault = CheckFiles(dataFolder);
        }
        return new Result(kills, done, faults, lastEarned);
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
