using System.Globalization;
using Engine.Testing;

namespace Engine.Tests.Input;

/// <summary>A key's switch bouncing: a second press of the same key within the window is dropped; other keys never are.</summary>
[Collection("Engine")]
public sealed class KeyBounceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static long Ms(double ms) => InputClock.SecondsToTicks(ms / 1000);

    /// <summary>
    /// Events as "S+3" (Space down at 3 ms), "J-10" (J up at 10 ms); "|" ends a frame. The presses the game sees,
    /// frame by frame, as "S3 J5", frames joined by "|".
    /// </summary>
    [Theory]
    [InlineData(8, "S+0 S-1 S+3 S-50", "S0")]                        // |x-b------|  the bounce at 3 ms is dropped
    [InlineData(8, "S+0 S-4 S+9 S-50", "S0 S9")]                     // a real second press 9 ms later counts
    [InlineData(8, "S+0 J+2 J-40 S-40", "S0 J2")]                    // a chord: another key is never dropped
    [InlineData(0, "S+0 S-1 S+3 S-50", "S0 S3")]                     // 0 switches it off
    [InlineData(8, "S+0 | S-1 S+4 | S-60 S+100", "S0||S100")]        // across frames, and the next real press counts
    [InlineData(8, "S+0 S-1 S+3 S-4 S+7 S-8 S+12", "S0")]             // chatter is measured from its last bounce
    [InlineData(8, "S+0 S+2 S+4 S-30 S+35", "S0 S35")]                // auto-repeat while held is no press and no bounce
    public void A_press_of_the_same_key_within_the_window_is_the_switch_bouncing(int windowMs, string timeline, string expected)
    {
        InputSystem.KeyBounceSeconds = windowMs / 1000.0;
        var seen = new List<string>();
        foreach (var frame in timeline.Split('|'))
        {
            foreach (var e in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var key = e[0] == 'S' ? Key.Space : Key.J;
                InputSystem.PushKey(key, e[1] == '+', Ms(double.Parse(e[2..], CultureInfo.InvariantCulture)));
            }
            _host.Step();
            seen.Add(string.Join(' ', Engine.Input.Presses.Select(p =>
                (p.Key == Key.Space ? "S" : "J") + Math.Round(InputClock.TicksToSeconds(p.TimestampTicks) * 1000).ToString(CultureInfo.InvariantCulture))));
        }
        Assert.Equal(expected, string.Join('|', seen));
    }

    private sealed class Layer : IInputCapture
    {
        public readonly List<InputEvent> Seen = new();
        public Engine.UI.Canvas? CaptureCanvas => null;
        public void OnCapturedInput(IReadOnlyList<InputEvent> events) => Seen.AddRange(events);
    }

    [Fact]
    public void A_layer_that_captures_the_input_does_not_hear_the_bounce_either()
    {
        InputSystem.KeyBounceSeconds = 0.008;
        var layer = new Layer();
        InputSystem.Capture = layer;
        InputSystem.PushKey(Key.Space, true, Ms(0));
        InputSystem.PushKey(Key.Space, false, Ms(1));
        InputSystem.PushKey(Key.Space, true, Ms(3));
        InputSystem.PushKey(Key.Space, false, Ms(40));
        _host.Step();
        Assert.Equal([(InputEventKind.KeyDown, Ms(0)), (InputEventKind.KeyUp, Ms(1))], layer.Seen.Select(e => (e.Kind, e.TimestampTicks)));
    }
}
