using Engine;

namespace Game;

/// <summary>
/// The dance-and-gun mode on a keyboard: Space, D, F, J, K or the player's tap key presses the shown note button
/// whose note lies nearest the sample the key went down at, and that button judges the press as a click would.
/// </summary>
public sealed class NoteKeyInput : Component
{
    public static readonly Key[] Keys = [Key.Space, Key.D, Key.F, Key.J, Key.K];

    public ZivedEduZedController controller = null!;

    protected override void Update()
    {
        foreach (var press in Input.Presses)
        {
            if (press.Kind != PressKind.Key || press.Key == Input.BackKey) continue;
            if (Array.IndexOf(Keys, press.Key) < 0 && press.Key != PlayerPreferences.Current.TapKey) continue;
            var at = controller.Koreographer.SampleAt(press.TimestampTicks) ?? controller.Koreographer.CurrentSampleTime;
            var shown = GuiHandler.Instance?.noteButtons.Where(b => b.GameObject.ActiveSelf) ?? [];
            Nearest(shown, at)?.OnNotePressedAt(at);
        }
    }

    /// <summary>The button whose note is nearest <paramref name="sample"/>; the earlier note on a tie.</summary>
    public static NoteButtonScript? Nearest(IEnumerable<NoteButtonScript> buttons, int sample)
        => buttons.OrderBy(b => Math.Abs((long)b.MySampleTime - sample)).ThenBy(b => b.MySampleTime).FirstOrDefault();
}
