/*
 * Runs one proof chosen by the command line and turns its result into the exit code: 0 when it
 * held, 1 when it did not, 2 when the arguments match no mode. The save-child and fuzz-run modes
 * return the code of the call they make. The kill proof starts this same assembly again in
 * save-child mode.
 */
namespace Game.Proofs;

/// <summary>
/// Long proofs of the game under faults, run by hand (the test suite runs short versions):
/// <c>soak RUNS</c>, <c>kill TIMES</c>, <c>fuzz TARGET|all EXECUTIONS</c>; <c>save-child DIR</c> is the process the
/// kill proof kills.
/// </summary>
public static class Program
{
    public static unsafe int Main(string[] args)
    {
        CoverageFuzzer.InstallMap();
        // Only a name so far, unique to this process run; the soak and kill modes pass it on as
        // their data folder.
        var dir = Path.Combine(Path.GetTempPath(), "game-proofs-" + Guid.NewGuid().ToString("N")[..8]);
        switch (args)
        {
            case ["soak", var n]:
            {
                var r = Soak.Run(int.Parse(n, System.Globalization.CultureInfo.InvariantCulture), dir, (i, b) => Console.WriteLine($"after run {i}: managed heap {b / 1024.0:F0} KiB, working set {Environment.WorkingSet / 1048576.0:F1} MiB"));
                Console.WriteLine($"{r.Runs} runs; memory after run {Soak.WarmUpRuns}: {r.BytesAfterWarmUp / 1024.0:F0} KiB, at the end: {r.BytesAtEnd / 1024.0:F0} KiB ({r.Growth:P2})");
                Console.WriteLine($"at the first menu: {r.AtFirstMenu}; after run {Soak.WarmUpRuns}: {r.AfterWarmUp}; at the end: {r.AtEnd}");
                // Growth is a fraction, so the limit is 5%. The scene counts must match those
                // after warm-up exactly; those at the first menu are only printed.
                return r.Growth < 0.05 && r.AtEnd == r.AfterWarmUp ? 0 : 1;
            }
            case ["save-child", var folder]:
                return SaveKill.Child(folder);
            case ["save-child", var folder, "--when-told"]:
                return SaveKill.Child(folder, waitUntilTold: true);
            case ["kill", var n]:
            {
                var self = typeof(Program).Assembly.Location;
                // SaveKill.Run appends the data folder and --when-told, so its children enter the
                // waiting case above. The process id as seed varies the kill moments between runs.
                var r = SaveKill.Run(int.Parse(n, System.Globalization.CultureInfo.InvariantCulture), dir, ("dotnet", [self, "save-child"]), seed: Environment.ProcessId, log: Console.WriteLine);
                foreach (var f in r.Faults) Console.WriteLine("FAULT " + f);
                Console.WriteLine($"{r.Checked} kills survived of {r.Kills}, {r.Faults.Count} faults; coins earned at the end {r.FinalEarned}; data folder {dir}");
                // A run that stops early leaves Checked below Kills, so both conditions are
                // needed.
                return r.Faults.Count == 0 && r.Checked == r.Kills ? 0 : 1;
            }
            case ["fuzz-run", var target, var n, var seed, var findings]:
                return Fuzz.RunHere(target, long.Parse(n, System.Globalization.CultureInfo.InvariantCulture), int.Parse(seed, System.Globalization.CultureInfo.InvariantCulture), findings);
            case ["fuzz", var target, var n]:
            {
                var findings = Path.Combine(Directory.GetCurrentDirectory(), "fuzz-findings");
                // Named throws for an unknown target before any fuzzing starts.
                var targets = target == "all" ? FuzzTargets.All.Select(t => t.Name).ToList() : [FuzzTargets.Named(target).Name];
                var failed = false;
                foreach (var t in targets)
                {
                    var r = Fuzz.Run(t, long.Parse(n, System.Globalization.CultureInfo.InvariantCulture), Environment.ProcessId, findings, Console.Out);
                    Console.WriteLine($"{t}: {r.Executions} executions, {r.Corpus} corpus inputs, {r.Edges} edges covered (instrumented: {r.Instrumented}), {r.Findings.Count} findings, exit {r.ExitCode}");
                    foreach (var f in r.Findings) Console.WriteLine("  finding " + f);
                    // A failed target does not stop the rest, and a nonzero exit fails the proof
                    // even without a finding.
                    failed |= r.ExitCode != 0 || r.Findings.Count > 0;
                }
                if (failed) Console.WriteLine($"findings are in {findings}");
                return failed ? 1 : 0;
            }
            default:
                Console.Error.WriteLine("usage: Game.Proofs soak RUNS | kill TIMES | fuzz TARGET|all EXECUTIONS | save-child DIR");
                return 2;
        }
    }
}
