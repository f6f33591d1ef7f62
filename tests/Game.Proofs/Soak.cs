namespace Game.Proofs;

/// <summary>Runs of the main mode back to back in one process, measuring memory and what the scene holds at the menu.</summary>
public static class Soak
{
    public sealed record Result(int Runs, long BytesAfterWarmUp, long BytesAtEnd, SceneCensus AfterWarmUp, SceneCensus AtEnd, SceneCensus AtFirstMenu)
    {
        public double Growth => (BytesAtEnd - BytesAfterWarmUp) / (double)BytesAfterWarmUp;
    }

    public const int WarmUpRuns = 20;

    /// <param name="runs">Runs in all; memory is compared between the end of run <see cref="WarmUpRuns"/> and the last.</param>
    public static Result Run(int runs, string dataFolder, Action<int, long>? progress = null)
    {
        using var loop = new MainModeLoop(dataFolder, ProofSongs.Bank(paid: 0));
        var first = loop.Census();
        long warm = 0;
        SceneCensus warmCensus = default;
        for (var i = 1; i <= runs; i++)
        {
            // Alternate victory and failure, and now and then leave the victory screen before its sequence ends.
            loop.PlayOnce(1, win: i % 2 == 1, leaveEarly: i % 3 == 0);
            if (i == WarmUpRuns || i == runs)
            {
                // Let the screens' closing fades finish, so the census sees what stays, not what is on its way out.
                loop.Idle(3);
                var bytes = Measure();
                if (i == WarmUpRuns) { warm = bytes; warmCensus = loop.Census(); }
                progress?.Invoke(i, bytes);
            }
        }
        var end = Measure();
        return new Result(runs, warm, end, warmCensus, loop.Census(), first);
    }

    private static long Measure()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
