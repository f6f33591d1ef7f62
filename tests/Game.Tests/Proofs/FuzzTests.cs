using Game.Proofs;

namespace Game.Tests.Proofs;

/// <summary>
/// The readers of outside input under a coverage-guided fuzzer (SharpFuzz's branch instrumentation, our own loop):
/// a short run of each here; a million runs each with
/// <c>dotnet run --project tests/Game.Proofs -c Release -- fuzz all 1000000</c>.
/// </summary>
public sealed class FuzzTests : IDisposable
{
    private readonly string _findings = Path.Combine(Path.GetTempPath(), "game-fuzz-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        if (Directory.Exists(_findings)) Directory.Delete(_findings, recursive: true);
    }

    public static TheoryData<string> Targets => new(FuzzTargets.All.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_short_fuzz_run_finds_no_crash_hang_or_unexpected_exception(string target)
    {
        const int executions = 25_000;
        var r = Fuzz.Run(target, executions, seed: 12345, _findings);

        Assert.True(r.ExitCode == 0 && r.Findings.Count == 0, $"exit {r.ExitCode}; findings:\n{string.Join("\n", r.Findings)}\n{r.Output}");
        Assert.Equal(executions, r.Executions);
        Assert.True(r.Instrumented, "the readers ran without coverage instrumentation");
        Assert.True(r.Corpus > 1, "no input beyond the seeds reached new code");
    }

}

/// <summary>
/// Inputs the fuzzer once found faults with, named "&lt;target&gt;-&lt;what&gt;.bin", run here in the test process: some
/// readers go through the engine's stored settings, so these run with the scene tests.
/// </summary>
[Collection("Game")]
public sealed class FuzzFixtureTests : IDisposable
{
    private readonly string _findings = Path.Combine(Path.GetTempPath(), "game-fuzz-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        if (Directory.Exists(_findings)) Directory.Delete(_findings, recursive: true);
    }

    public static TheoryData<string> Fixtures => new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Fuzz"), "*.bin").Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Inputs_that_once_broke_a_reader_are_now_refused_or_read_cleanly(string file)
    {
        var target = FuzzTargets.Named(file[..file.IndexOf('-')]);
        var fuzzer = new CoverageFuzzer(target, seed: 1, _findings);
        var finding = fuzzer.Execute(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Fuzz", file)));
        Assert.Null(finding);
    }
}
