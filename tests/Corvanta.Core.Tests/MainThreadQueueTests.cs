/*
 * Tests DoOnMainThread, the service that takes actions from any thread and runs them in the frame
 * loop. Each test starts a registry with the core module alone, gets the queue from it, queues
 * actions and then steps one frame by hand. The thread running the test is the main thread here,
 * since it is the one that calls Step.
 */
using Corvanta.HalvixSDK.Core;

namespace Corvanta.Core.Tests;

[Collection("Engine")]
public sealed class MainThreadQueueTests : IDisposable
{
    private readonly RegistryHost _r = new();
    public void Dispose() => _r.Dispose();

    [Fact]
    public void Actions_queued_from_many_threads_all_run_on_the_main_thread_in_queue_order_outside_the_lock()
    {
        RegistryHost.UseModules(RegistryHost.Core);
        _r.Start();
        var queue = Bootstrap.GetService<DoOnMainThread>()!;
        var mainThread = Environment.CurrentManagedThreadId;
        const int Threads = 8, PerThread = 500;
        // A plain list with no lock: it relies on the queue running actions one at a time on one
        // thread.
        var ran = new List<(int Thread, int Seq)>();
        var offMain = 0;
        var blocked = 0;

        // Holds the eight producers until all are ready, so that their calls to the queue really
        // overlap.
        using var go = new Barrier(Threads);
        var producers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (var i = 0; i < PerThread; i++)
            {
                // A for loop has one variable for all its rounds; without this copy the actions
                // would record whatever value i had reached when they ran.
                var seq = i;
                queue.QueueOnMainThread(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) offMain++;
                    ran.Add((t, seq));
                });
            }
        })).ToList();
        producers.ForEach(p => p.Start());
        producers.ForEach(p => Assert.True(p.Join(TimeSpan.FromSeconds(30))));

        // While an action runs, another thread must be able to take the lock and queue.
        queue.QueueOnMainThread(() =>
        {
            var other = new Thread(() => queue.QueueOnMainThread(() => ran.Add((-1, 0))));
            other.Start();
            // If the queue held its lock while running actions, the other thread could not finish
            // and this wait would time out. It is counted and not asserted here, because the queue
            // logs an action's exception and the test would still pass.
            if (!other.Join(TimeSpan.FromSeconds(30))) blocked++;
        });

        Assert.Empty(ran); // nothing runs off the frame loop
        _r.Host.Step();

        // 8 threads times 500 actions, plus the one queued from inside the loop: 4001.
        Assert.Equal(Threads * PerThread + 1, ran.Count);
        Assert.Equal(0, offMain);
        Assert.Equal(0, blocked);
        Assert.Equal((-1, 0), ran[^1]); // queued while the loop ran, still run this frame
        // Order is checked for each producer separately, since how the threads interleave differs
        // from run to run.
        foreach (var t in Enumerable.Range(0, Threads))
            Assert.Equal(Enumerable.Range(0, PerThread), ran.Where(x => x.Thread == t).Select(x => x.Seq));
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_next_ones_still_run_the_same_frame()
    {
        RegistryHost.UseModules(RegistryHost.Core);
        _r.Start();
        var queue = Bootstrap.GetService<DoOnMainThread>()!;
        var ran = new List<int>();
        queue.QueueOnMainThread(() => ran.Add(1));
        queue.QueueOnMainThread(() => throw new InvalidOperationException("boom"));
        queue.QueueOnMainThread(() => ran.Add(3));
        _r.Host.Step();
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Contains(_r.Host.Log, l => l.Type == Engine.LogType.Exception && l.Text.Contains("boom"));
    }
}
