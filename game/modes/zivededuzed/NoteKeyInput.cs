using Engine;
using Game.Meta.Play;
using Game.Meta.Preferences;
using Game.Screens;

namespace Game.Modes.ZivedEduZed;

/// <summary>
/// The dance-and-gun mode on a keyboard: Space, D, F, J, K or the player's tap key presses the shown note button
/// whose note lies nearest the sample the key went down at, and that button judges the press as a click would.
/// </summary>
public sealed class NoteKeyInput : Component
{
    /// <summary>The main mode's tap keys, and Space whatever the tap key is, unless it is the back key.</summary>
    public static bool IsNoteKey(Key key, PlayerSettings settings) => key == Key.Space && key != Input.BackKey || TapInput.IsTapKey(key, settings);

    public ZivedEduZedController controller = null!;
    /// <summary>The player's settings, for the tap key (handed in by the scene's builder).</summary>
    public PlayerPreferences preferences = null!;

    private readonly Action _handlePresses;

    public NoteKeyInput() => _handlePresses = HandlePresses;

    // Before any Update: in a long frame a button's timeout must not come before a press stamped in time for it.
    protected override void OnEnable() => Runtime.AddInputHandler(_handlePresses);
    protected override void OnDisable() => Runtime.RemoveInputHandler(_handlePresses);

    private void HandlePresses()
    {
        foreach (var press in Input.Presses)
        {
            if (press.Kind != PressKind.Key || !IsNoteKey(press.Key, preferences.Current)) continue;
            var at = controller.Koreographer.SampleAt(press.TimestampTicks) ?? controller.Koreographer.CurrentSampleTime;
            var shown = controller.hud?.noteButtons.OfType<NoteButtonScript>().Where(b => b.GameObject.ActiveSelf) ?? [];
            if (Nearest(shown, at) is { } button) button.OnNotePressedAt(at);
            else controller.run?.PressedNothing(0, at);
        }
    }

    /// <summary>The button whose note is nearest <paramref name="sample"/>; the earlier note on a tie.</summary>
    public static NoteButtonScript? Nearest(IEnumerable<NoteButtonScript> buttons, int sample)
        => buttons.OrderBy(b => Math.Abs((long)b.MySampleTime - sample)).ThenBy(b => b.MySampleTime).FirstOrDefault();
}
