/*
 * Checks how PressMatcher gives presses and releases seen by a poll the times of their raw events.
 * Add queues a raw event, and Stamp returns the time of the matching one, or the poll's own time
 * when there is none. TakeUnseenClicks hands out clicks that no poll stamped, and Prune drops old
 * events.
 */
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
        Assert.Empty(m.TakeUnseenClicks(5 * Ms)); // too soon: that poll may not have seen the release yet
        Assert.Equal([(0, 2 * Ms, 4 * Ms)], m.TakeUnseenClicks(20 * Ms));
        Assert.Empty(m.TakeUnseenClicks(40 * Ms));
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
}
