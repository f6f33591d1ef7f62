using Engine;

namespace Game;

/// <summary>
/// Turns the player's presses into taps for the play controller: a left mouse press on the play area (not on a
/// button) or one of the keys Space, D, F, J, K. Each tap is graded at the sample it happened, worked out from the
/// press's timestamp, not from the frame that handles it. Escape is the back action.
/// </summary>
public sealed class TapInput : Component
{
    private static readonly Key[] TapKeys = [Key.Space, Key.D, Key.F, Key.J, Key.K];

    public CrosshairGameController controller = null!;

    /// <summary>Answers whether a pointer position lies on a UI control (those presses are not taps).</summary>
    public Func<System.Numerics.Vector2, bool> isOverControl = OnControl;

    private static bool OnControl(System.Numerics.Vector2 position)
        => Engine.UI.EventSystem.Raycast(position)?.GetComponentInParent<Engine.UI.Selectable>() != null;

    protected override void Update()
    {
        if (Input.BackPressed) controller.OnBackPressed();
        foreach (var press in Input.Presses)
        {
            var isTap = press.Kind == PressKind.Key
                ? Array.IndexOf(TapKeys, press.Key) >= 0
                : press.Button == 0 && !isOverControl(press.Position);
            if (isTap) controller.OnFingerDownAt(SampleAt(press.TimestampTicks));
        }
    }

    /// <summary>The music sample playing at an input timestamp: the live clock reading less the time since the press.</summary>
    private int? SampleAt(long timestampTicks)
    {
        var player = controller.musicPlayer;
        if (player.LoadedMap == null || !player.IsPlaying) return null;
        var clock = player.PlaybackClock;
        var live = clock.CurrentTime + controller.koreographer.OffsetSeconds * clock.Rate;
        var ago = Math.Max(0, InputClock.TicksToSeconds(InputClock.Now - timestampTicks));
        var sample = live - ago * clock.Rate;
        return (int)Math.Round(Math.Max(0, sample));
    }
}
