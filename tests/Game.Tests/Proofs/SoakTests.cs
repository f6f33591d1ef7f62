using Game.Proofs;
using Game.Core;

namespace Game.Tests.Proofs;

/// <summary>
/// Runs of the main mode back to back in one process (menu, run, victory or failure, menu). The long form is
/// <c>dotnet run --project tests/Game.Proofs -c Release -- soak 200</c>.
/// </summary>
[Collection("Process heap")]
public sealed class SoakTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "game-soak-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Memory_settles_and_nothing_is_left_behind_but_the_crosshairs_subscription()
    {
        var r = Soak.Run(Soak.WarmUpRuns * 2 + 2, _dir); // ends on a failed run left early, the path with most to clean up

        Assert.True(r.Growth < 0.05, $"memory grew {r.Growth:P2} from run {Soak.WarmUpRuns} ({r.BytesAfterWarmUp} bytes) to run {r.Runs} ({r.BytesAtEnd} bytes)");
        Assert.Equal(r.AfterWarmUp, r.AtEnd);
        Assert.Equal(r.AtFirstMenu.SceneObjects, r.AtEnd.SceneObjects);
        Assert.Equal(0, r.AtEnd.Voices);
        Assert.Equal(0, r.AtEnd.Tweens);
        Assert.Equal(0, r.AtEnd.PendingWaits);
        Assert.Equal(r.AtFirstMenu.FrameHandlers, r.AtEnd.FrameHandlers);
        // The crosshair keeps its clock subscription after a run is left, on purpose; nothing else stays subscribed.
        Assert.Equal(nameof(CrosshairScript), r.AtEnd.ClockSubscribers);
    }
}
