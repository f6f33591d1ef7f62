using System.Diagnostics;
using Engine.Audio;

namespace Engine.Tests.Audio;

[Collection("Engine")]
public sealed class FailoverAudioDeviceTests
{
    /// <summary>A device whose position, latency and health the test sets; its close can be made to hang.</summary>
    private sealed class FakeDevice(string kind = "sound", double latency = 0, double guess = 0) : IAudioDevice
    {
        public readonly ManualResetEventSlim Release = new(true);
        public string Kind => kind;
        public long PlayedFrames { get; set; }
        public double LatencySeconds => latency;
        public double DefaultOutputOffsetSeconds => guess;
        public bool Stalled { get; set; }
        public bool Started { get; set; }
        public bool Disposed { get; private set; }
        public void Pump() { }
        public void Dispose() { Release.Wait(); Disposed = true; }
    }

    [Theory]
    // The delay before the ear is the measured latency, or a guess the player's offset starts from: either way the
    // silent device must start at the frame the listener had reached.
    [InlineData(0.05, 0.0)]
    [InlineData(0.0, 0.05)]
    [InlineData(0.02, 0.03)]
    public void A_stalled_device_hands_over_to_the_silent_one_at_the_heard_frame_and_a_new_one_takes_over_later(double latency, double guess)
    {
        var mixer = new Mixer();
        var seconds = 0.0;
        var primary = new FakeDevice(latency: latency, guess: guess) { PlayedFrames = 10_000 };
        FakeDevice? reopened = null;
        var opens = 0;
        var failover = new FailoverAudioDevice(mixer, primary,
            open: () => { opens++; return opens < 2 ? null : reopened = new FakeDevice { PlayedFrames = 0 }; },
            start: d => ((FakeDevice)d).Started = true, seconds: () => seconds);

        Assert.Equal(10_000, failover.PlayedFrames);
        primary.Stalled = true;
        failover.Pump();
        Assert.Equal("silent", failover.Kind);
        // The silent device starts where the listener was (played less latency), so heard time is continuous.
        var heard = failover.PlayedFrames - (long)Math.Round((failover.LatencySeconds + failover.DefaultOutputOffsetSeconds) * Mixer.SampleRate);
        Assert.InRange(heard, 10_000 - 2205, 10_000 - 2205 + 441);

        // No retry before its time, then one that finds nothing, then one that finds a device.
        seconds = 1; PumpUntilSettled(failover);
        Assert.Equal(0, opens);
        seconds = 2.1; PumpUntilSettled(failover);
        Assert.Equal(1, opens);
        Assert.Equal("silent", failover.Kind);
        seconds = 4.2; PumpUntilSettled(failover);
        Assert.Equal(2, opens);
        Assert.Equal("sound", failover.Kind);
        Assert.True(reopened!.Started);
        Assert.Equal(["sound", "silent", "sound"], failover.KindsUsed);
        SpinWait.SpinUntil(() => primary.Disposed, 2000);
        Assert.True(primary.Disposed, "the dead device was not closed");
    }

    [Fact]
    public void The_played_count_never_goes_back_across_a_switch()
    {
        var primary = new FakeDevice(latency: 0) { PlayedFrames = 50_000 };
        var seconds = 0.0;
        var failover = new FailoverAudioDevice(new Mixer(), primary, open: () => new FakeDevice { PlayedFrames = 10 }, seconds: () => seconds);
        var before = failover.PlayedFrames;
        primary.Stalled = true;
        failover.Pump();
        seconds = 3;
        PumpUntilSettled(failover);
        Assert.Equal("sound", failover.Kind);
        Assert.True(failover.PlayedFrames >= before);
    }

    [Fact]
    public void Closing_a_device_that_hangs_returns_within_the_limit()
    {
        var dead = new FakeDevice();
        dead.Release.Reset();
        var failover = new FailoverAudioDevice(new Mixer(), dead, open: null);
        var clock = Stopwatch.StartNew();
        failover.Dispose();
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, FailoverAudioDevice.CloseLimit.TotalSeconds + 0.5);
        Assert.False(dead.Disposed);
        dead.Release.Set();
    }

    private static void PumpUntilSettled(FailoverAudioDevice device)
    {
        // The retry opens on a worker; a few pumps pick its answer up.
        for (var i = 0; i < 200; i++) { device.Pump(); Thread.Sleep(2); }
    }
}
