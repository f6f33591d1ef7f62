using Engine.Raylib;

namespace Engine.Raylib.Tests;

public sealed class PressMatcherTests
{
    /// <summary>
    /// Whole clock ticks in a millisecond, by integer division.
    /// </summary>
    private static readonly long Ms = InputClock.Frequency / 1000;
    private const int Space = 32;

    [Fact]
    public void Presses_take_their_raw_times_in_order_and_a_release_is_not_a_press()
    {
        var m = new PressMatcher();
        m.Add(new RawPress(true, Space, true, 1 * Ms));
        m.Add(new RawPress(true, Space, false, 3 * Ms));
        m.Add(new RawPress(true, Space, true, 7 * Ms));
        // One poll after a 14 ms frame sees both presses (raylib's queue) and the release.
        Assert.Equal(1 * Ms, m.Stamp(true, Space, true, 15 * Ms));
        Assert.Equal(3 * Ms, m.Stamp(true, Space, false, 15 * Ms));
        Assert.Equal(7 * Ms, m.Stamp(true, Space, true, 15 * Ms));
        Assert.Equal(0, m.PendingCount);
    }

    [Fact]
    public void A_raw_event_arriving_after_its_poll_is_dropped_so_the_next_press_keeps_its_own_time()
    {
        var m = new PressMatcher();
        Assert.Equal(10 * Ms, m.Stamp(true, Space, true, 10 * Ms)); // raylib saw it first
        // Only 50 ticks after the stamped press, so it counts as that same press. If it stayed
        // queued, the next Stamp would return its time instead of 400 ms.
        m.Add(new RawPress(true, Space, true, 10 * Ms + 50));        // its raw event, a moment late
        m.Add(new RawPress(true, Space, true, 400 * Ms));
        Assert.Equal(400 * Ms, m.Stamp(true, Space, true, 410 * Ms));
    }

    [Fact]
    public void A_click_between_two_polls_is_found_once_a_later_poll_comes()
    {
        var m = new PressMatcher();
        m.Add(new RawPress(false, 0, true, 2 * Ms));
        m.Add(new RawPress(false, 0, false, 4 * Ms));
        Assert.Empty(Clicks(m, 5 * Ms)); // too soon: that poll may not have seen the release yet
        Assert.Equal([(0, 2 * Ms, 4 * Ms)], Clicks(m, 20 * Ms));
        Assert.Empty(Clicks(m, 40 * Ms));
    }

    private static List<(int, long, long)> Clicks(PressMatcher m, long poll)
    {
        var clicks = new List<(int, long, long)>();
        m.TakeUnseenClicks(poll, clicks);
        return clicks;
    }

    [Fact]
    public void Polling_a_thousand_times_a_second_makes_no_garbage()
    {
        // What the window's loop does between frames: raw events come and go, every poll looks for clicks and prunes.
        var m = new PressMatcher();
        var clicks = new List<(int, long, long)>(8);
        void Second(long start)
        {
            for (var poll = 0; poll < 1000; poll++)
            {
                var t = start + poll * Ms;
                if (poll % 50 == 0) m.Add(new RawPress(true, Space, true, t));  // claimed below
                if (poll % 50 == 2) m.Stamp(true, Space, true, t);
                if (poll % 100 == 7) m.Add(new RawPress(true, 65, true, t));   // a key of another window, never claimed
                if (poll % 200 == 9) m.Stamp(true, 66, true, t);                // a press without a raw event
                clicks.Clear();
                m.TakeUnseenClicks(t, clicks);
                m.Prune(t);
            }
        }
        Second(0); // the lists grow to their size
        var before = GC.GetAllocatedBytesForCurrentThread();
        Second(1000 * Ms);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(m.PendingCount, 1, 20); // the unclaimed keys were pruned, a second's worth at most is kept
    }

    [Fact]
    public void Raw_presses_nobody_claims_are_forgotten()
    {
        var m = new PressMatcher();
        m.Add(new RawPress(true, Space, true, 0));
        m.Prune(2 * InputClock.Frequency);
        Assert.Equal(0, m.PendingCount);
        // With the queue empty, Stamp falls back to the poll time.
        Assert.Equal(3 * InputClock.Frequency, m.Stamp(true, Space, true, 3 * InputClock.Frequency));
    }

    [Fact]
    public void A_raw_event_that_reaches_the_thread_late_with_an_early_time_is_its_own_press_not_the_next_ones()
    {
        // Under load the stamping thread reads the press after raylib reported it; the server's time puts it 20 ms
        // before that poll. It must not be left for the next press to take.
        var m = new PressMatcher();
        Assert.Equal(100 * Ms, m.Stamp(true, Space, true, 100 * Ms));
        m.Add(new RawPress(true, Space, true, 80 * Ms));
        m.Add(new RawPress(true, Space, true, 300 * Ms));
        Assert.Equal(300 * Ms, m.Stamp(true, Space, true, 310 * Ms));
    }

    [Fact]
    public void A_release_never_takes_a_time_before_its_own_press()
    {
        // |--u(stray, 10)------------d(290)--poll(300: down and up)--|
        // A stray raw release (a key let go in another window) must not make this release sort before its press:
        // the key would stay held and every later press of it would be dropped as auto-repeat.
        var m = new PressMatcher();
        m.Add(new RawPress(true, Space, false, 10 * Ms));
        m.Add(new RawPress(true, Space, true, 290 * Ms));
        var down = m.Stamp(true, Space, true, 300 * Ms);
        var up = m.Stamp(true, Space, false, 300 * Ms);
        Assert.Equal(290 * Ms, down);
        Assert.True(up >= down, $"release at {up / Ms} ms, press at {down / Ms} ms");
    }
}

public sealed class RawPathWatchTests
{
    private static readonly long Ms = InputClock.Frequency / 1000;

    [Fact]
    public void Presses_with_no_raw_event_at_all_for_a_second_mean_the_raw_path_is_deaf()
    {
        var w = new RawPathWatch();
        w.PressReported(0);
        w.PressReported(200 * Ms);
        w.PressReported(400 * Ms);
        Assert.False(w.IsDeaf(900 * Ms)); // the raw events may still be on their way
        Assert.True(w.IsDeaf(1000 * Ms));
    }

    [Fact]
    public void Any_raw_event_shows_the_path_hears_even_one_of_another_key()
    {
        // On another keyboard layout raylib and the raw path may name a key differently: that is no deafness.
        var w = new RawPathWatch();
        for (var i = 0; i < 10; i++)
        {
            w.PressReported(i * 100 * Ms);
            w.RawArrived();
        }
        Assert.False(w.IsDeaf(5000 * Ms));
        w.PressReported(6000 * Ms);
        w.PressReported(6100 * Ms);
        Assert.False(w.IsDeaf(8000 * Ms)); // two presses are not enough to tell
    }
}
