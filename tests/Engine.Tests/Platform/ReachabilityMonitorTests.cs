/*
 * Tests how ReachabilityMonitor caches the network state, using a fake probe whose answer the test
 * sets. A test builds the monitor with a probe interval, reads Current once to fill the cache,
 * then changes the fake and polls Current until the new state shows. An interval of one hour keeps
 * the periodic probe out of tests that rely on ProbeSoon or on the probe count.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine.Tests.Platform;

public sealed class ReachabilityMonitorTests
{
    /// <summary>A network whose state the test sets; counts how often it was probed.</summary>
    private sealed class FakeNetwork
    {
        /// <summary>
        /// Volatile because the test thread writes it while a probe may be running on another
        /// thread.
        /// </summary>
        public volatile int State = (int)NetworkReachability.ReachableViaLocalAreaNetwork;
        public volatile bool Broken;
        public int Probes;

        public NetworkReachability Probe()
        {
            // Counted before the throw, so a failed probe counts too.
            Interlocked.Increment(ref Probes);
            if (Broken) throw new NetworkInformationException();
            return (NetworkReachability)State;
        }
    }

    /// <summary>
    /// Polls every 5 ms for up to 10 s and checks once more after the deadline, so a condition that
    /// came true during the last sleep still passes. It returns false on timeout and leaves the
    /// assert to the caller.
    /// </summary>
    private static bool Eventually(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void Reads_answer_from_the_cache_without_probing_or_garbage()
    {
        var network = new FakeNetwork();
        using var monitor = new ReachabilityMonitor(network.Probe, TimeSpan.FromHours(1));

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, monitor.Current); // the first read probes
        // The counter covers this thread alone, and starts after the first read so that the cost
        // of filling the cache is not measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++) _ = monitor.Current;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, Volatile.Read(ref network.Probes));
    }

    [Theory]
    [InlineData(true)]   // the operating system reported a change
    [InlineData(false)]  // nobody did: the periodic probe finds it
    public void A_change_of_the_network_reaches_the_cached_value(bool reported)
    {
        var network = new FakeNetwork();
        using var monitor = new ReachabilityMonitor(network.Probe, reported ? TimeSpan.FromHours(1) : TimeSpan.FromMilliseconds(20));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, monitor.Current);

        network.State = (int)NetworkReachability.NotReachable;
        if (reported) monitor.ProbeSoon();
        Assert.True(Eventually(() => monitor.Current == NetworkReachability.NotReachable), "the cached value never followed the network");

        network.State = (int)NetworkReachability.ReachableViaCarrierDataNetwork;
        if (reported) monitor.ProbeSoon();
        Assert.True(Eventually(() => monitor.Current == NetworkReachability.ReachableViaCarrierDataNetwork), "the second change was missed");
    }

    [Fact]
    public void A_probe_that_fails_counts_as_not_reachable_and_the_next_good_one_recovers()
    {
        // Broken is set before the monitor exists, so the very first probe throws and Current must
        // turn that into a value.
        var network = new FakeNetwork { Broken = true };
        using var monitor = new ReachabilityMonitor(network.Probe, TimeSpan.FromHours(1));
        Assert.Equal(NetworkReachability.NotReachable, monitor.Current);

        network.Broken = false;
        monitor.ProbeSoon();
        Assert.True(Eventually(() => monitor.Current == NetworkReachability.ReachableViaLocalAreaNetwork));
    }
}
