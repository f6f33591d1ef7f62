/*
 * Pushes timestamped key events into InputSystem, steps a headless host and checks
 * Screen.FullScreen along with what the game sees of the keys. Sequences holds the scripts that
 * the theory parses and plays; the other test sets a capturing layer and listens to
 * FullScreenChanged instead.
 */
using Engine.Testing;

namespace Engine.Tests.Input;

/// <summary>F11 and Alt+Enter, read from the event stream: every press toggles once, whatever the frames do.</summary>
[Collection("Engine")]
public sealed class FullScreenKeyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Has no canvas and ignores its events: only its being set as the capture matters here.
    /// </summary>
    private sealed class Layer : IInputCapture
    {
        public Engine.UI.Canvas? CaptureCanvas => null;
        public void OnCapturedInput(IReadOnlyList<InputEvent> events) { }
    }

    // Each step is a key going down (+) or up (-); "|" ends a frame. Expected: full screen after all of it, and
    // whether the game saw Enter go down.
    public static TheoryData<string, string, bool, bool> Sequences() => new()
    {
        { "one F11 press within a frame", "+F11 -F11", true, false },
        { "F11 pressed twice within a frame", "+F11 -F11 +F11 -F11", false, false },
        { "F11 pressed over frames", "+F11 | -F11 | +F11 | | -F11", false, false },
        { "a held F11 repeating", "+F11 | +F11 | +F11 | -F11", true, false },
        { "Alt+Enter", "+LeftAlt +Enter -Enter -LeftAlt", true, false },
        { "right Alt+Enter over frames", "+RightAlt | +Enter | -Enter | -RightAlt", true, false },
        { "Enter alone", "+Enter -Enter", false, true },
        { "Alt let go before Enter", "+LeftAlt -LeftAlt +Enter -Enter", false, true },
        { "Enter held, then Alt", "+Enter | +LeftAlt | -Enter -LeftAlt", false, true },
        { "Alt+Enter, Enter again with Alt held", "+LeftAlt +Enter -Enter | +Enter -Enter | -LeftAlt", false, false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Toggle_keys_toggle_once_a_press_and_are_not_handed_on(string name, string steps, bool fullScreen, bool enterSeen)
    {
        // Starting from windowed, an odd number of toggles ends in full screen and an even number
        // does not, so two F11 presses in one frame must end false.
        Screen.FullScreen = false;
        var sawEnter = false;
        long t = 1000;
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // GetKeyDown tells only about the frame just run, so it is read after each step and
            // gathered up.
            if (step == "|") { _host.Step(); sawEnter |= Engine.Input.GetKeyDown(Key.Enter); continue; }
            // "-LeftAlt" becomes Key.LeftAlt going up; the time rises by 10 per event, the first
            // being 1010.
            InputSystem.PushKey(Enum.Parse<Key>(step[1..]), step[0] == '+', t += 10);
        }
        // No script ends with a bar, so the events after the last one still wait for a frame.
        _host.Step();
        sawEnter |= Engine.Input.GetKeyDown(Key.Enter);
        Assert.True(fullScreen == Screen.FullScreen, name);
        Assert.True(enterSeen == sawEnter, name);
        // Nothing taken here stays held in the game's eyes.
        Assert.False(Engine.Input.GetKey(Key.Enter) || Engine.Input.GetKey(Key.F11), name);
    }

    [Fact]
    public void F11_toggles_also_while_a_layer_takes_the_input()
    {
        InputSystem.Capture = new Layer();
        var changes = new List<bool>();
        Screen.FullScreenChanged += changes.Add;
        InputSystem.PushKey(Key.F11, true, 100);
        InputSystem.PushKey(Key.F11, false, 110);
        _host.Step();
        // Comparing the whole list also catches a second notification, for instance one on the
        // release.
        Assert.Equal([true], changes);
    }
}
