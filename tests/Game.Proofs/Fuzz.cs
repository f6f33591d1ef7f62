using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Game.Proofs;

/// <summary>
/// Runs the fuzz loop over instrumented copies of the game's assemblies: the program's folder is copied once (keyed
/// by its assemblies), the copies of Engine, Game and Corvanta.Core get SharpFuzz's branch coverage, and each target
/// runs in a child process started from that copy.
/// </summary>
public static class Fuzz
{
    private static readonly string[] Instrumented = ["Engine.dll", "Game.dll", "Corvanta.Core.dll"];

    public sealed record Result(string Target, long Executions, int Corpus, int Edges, bool Instrumented, List<string> Findings, int ExitCode, string Output);

    /// <summary>A copy of this program's folder with the readers instrumented; made once per build.</summary>
    public static string PrepareInstrumentedCopy()
    {
        var source = Path.GetDirectoryName(typeof(Fuzz).Assembly.Location)!;
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('|',
            Instrumented.Append("Game.Proofs.dll").Select(f => new FileInfo(Path.Combine(source, f))).Select(f => $"{f.FullName}:{f.Length}:{f.LastWriteTimeUtc.Ticks}")))))[..16];
        var target = Path.Combine(Path.GetTempPath(), "rhythm-fuzz-bin", key);
        if (File.Exists(Path.Combine(target, ".ready"))) return target;

        var building = target + ".part-" + Environment.ProcessId;
        if (Directory.Exists(building)) Directory.Delete(building, recursive: true);
        Directory.CreateDirectory(building);
        foreach (var file in Directory.GetFiles(source)) File.Copy(file, Path.Combine(building, Path.GetFileName(file)));
        foreach (var dll in Instrumented) SharpFuzz.Fuzzer.Instrument(Path.Combine(building, dll), _ => true, SharpFuzz.Options.Value).ToList();
        File.WriteAllText(Path.Combine(building, ".ready"), "");
        RemoveStaleCopies(Path.GetDirectoryName(target)!);
        try { Directory.Move(building, target); }
        catch (IOException) when (File.Exists(Path.Combine(target, ".ready"))) { Directory.Delete(building, recursive: true); }
        return target;
    }

    // Every build makes a new copy; older ones (an hour unused) are of no further use.
    private static void RemoveStaleCopies(string root)
    {
        foreach (var dir in Directory.GetDirectories(root))
        {
            try
            {
                if (Directory.GetLastWriteTimeUtc(dir) < DateTime.UtcNow.AddHours(-1)) Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Fuzzes one target for <paramref name="executions"/> runs in a child process.</summary>
    public static Result Run(string target, long executions, int seed, string findingsFolder, TextWriter? progress = null)
    {
        var copy = PrepareInstrumentedCopy();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(copy, "Game.Proofs.dll"), "fuzz-run", target, executions.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture), findingsFolder })
            info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        var output = new StringBuilder();
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        string? summary = null;
        var findings = new List<string>();
        while (child.StandardOutput.ReadLine() is { } line)
        {
            lock (output) output.AppendLine(line);
            if (line.StartsWith("summary ", StringComparison.Ordinal)) summary = line;
            else if (line.StartsWith("finding ", StringComparison.Ordinal)) findings.Add(line["finding ".Length..]);
            else progress?.WriteLine(line);
        }
        child.WaitForExit();
        if (summary == null) return new Result(target, 0, 0, 0, false, findings, child.ExitCode, output.ToString());
        var f = summary.Split(' ').Skip(1).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        return new Result(target, long.Parse(f["executions"], CultureInfo.InvariantCulture), int.Parse(f["corpus"], CultureInfo.InvariantCulture),
            int.Parse(f["edges"], CultureInfo.InvariantCulture), f["instrumented"] == "True", findings, child.ExitCode, output.ToString());
    }

    /// <summary>The child's side: the loop in this process, reporting on standard output.</summary>
    public static int RunHere(string target, long executions, int seed, string findingsFolder)
    {
        // The readers log what they refuse; a million lines on standard error would be the run's real cost.
        Engine.Debug.EchoToConsole = false;
        var fuzzer = new CoverageFuzzer(FuzzTargets.Named(target), seed, findingsFolder);
        var clock = Stopwatch.StartNew();
        fuzzer.Run(executions, f => Console.WriteLine($"{target}: {f.Executions} runs, {f.CorpusSize} inputs, {f.EdgesSeen} edges, {f.Executions / clock.Elapsed.TotalSeconds:F0}/s"));
        foreach (var finding in fuzzer.Findings) Console.WriteLine("finding " + finding);
        Console.WriteLine($"summary executions={fuzzer.Executions} corpus={fuzzer.CorpusSize} edges={fuzzer.EdgesSeen} instrumented={fuzzer.Instrumented} seconds={clock.Elapsed.TotalSeconds:F1}");
        return fuzzer.Findings.Count == 0 ? 0 : 1;
    }
}
