using Game.Proofs;

namespace Game.Tests.Proofs;

/// <summary>
/// SIGKILL at random moments of play and of saving against one data folder, 200 times. More kills, or another seed:
/// <c>dotnet run --project tests/Game.Proofs -c Release -- kill 1000</c>. The children load and check the progress
/// themselves, so this side touches no engine state and runs beside the scene tests.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "game-kill-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void After_every_kill_the_progress_loads_and_nothing_completed_goes_back()
    {
        var child = typeof(SaveKill).Assembly.Location;
        var log = new List<string>();
        var r = SaveKill.Run(200, _dir, ("dotnet", [child, "save-child"]), seed: 7, log: log.Add, maxDelayMs: 800);

        Assert.True(r.Faults.Count == 0, string.Join("\n", r.Faults.Concat(log)));
        Assert.Equal(r.Kills, r.Checked);
        Assert.True(r.FinalEarned > 0, "the children earned nothing, so nothing was proved");
    }
}
