using Engine;

namespace Game.Modes.Tap;

/// <summary>
/// The tap mode's keys: D, F or the left arrow tap the left side; J, K or the right arrow the right side. Each tap is
/// judged at the sample it happened, from the press's timestamp.
/// </summary>
public sealed class TapModeInput : Component
{
    public static readonly Key[] LeftKeys = [Key.D, Key.F, Key.Left];
    public static readonly Key[] RightKeys = [Key.J, Key.K, Key.Right];

    public TapRhytmGameController controller = null!;

    private readonly Action _handlePresses;

    public TapModeInput() => _handlePresses = HandlePresses;

    // Before any Update: in a long frame a marker leaving the area must not come before a press stamped in time for it.
    protected override void OnEnable() => Runtime.AddInputHandler(_handlePresses);
    protected override void OnDisable() => Runtime.RemoveInputHandler(_handlePresses);

    private void HandlePresses()
    {
        foreach (var press in Input.Presses)
        {
            // A key the player made the back key goes back, it does not tap too.
            if (press.Kind != PressKind.Key || press.Key == Input.BackKey) continue;
            var at = controller.koreographer.SampleAt(press.TimestampTicks);
            if (Array.IndexOf(LeftKeys, press.Key) >= 0) controller.LeftSideHittedAt(at);
            else if (Array.IndexOf(RightKeys, press.Key) >= 0) controller.RightSideHittedAt(at);
        }
    }
}
