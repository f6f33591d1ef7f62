using Engine;
using Game.Core;
using Game.Meta.Preferences;
using Game.Screens.Preferences;

namespace Game.Meta.Play;

/// <summary>
/// Turns the player's presses into taps for the play controller: a left mouse press on the play area (not on a
/// button) or the player's tap key (Space unless changed in the settings) or D, F, J, K; releases never tap. Each tap is graded at the sample heard when
/// the press happened (<see cref="Engine.Music.BeatClock.SampleAt"/>), and a press made while the music was not
/// playing is not a tap, whatever the music does by the time the frame handles it. Presses are handled as soon
/// as the frame has gathered them, before any Update, so the controller's per-frame timeout never misses an
/// event that a press of this frame answered in time. The back action is Escape or the player's back key.
/// </summary>
public sealed class TapInput : Component
{
    private static readonly Key[] ExtraTapKeys = [Key.D, Key.F, Key.J, Key.K];

    /// <summary>The player's tap key, plus D, F, J and K unless one of them is the back key.</summary>
    internal static bool IsTapKey(Key key, PlayerSettings settings)
        => key == settings.TapKey || key != Input.BackKey && Array.IndexOf(ExtraTapKeys, key) >= 0;

    public CrosshairGameController controller = null!;
    /// <summary>The player's settings, for the tap key (handed in by the scene's builder; defaults without).</summary>
    public PlayerPreferences? preferences;
    /// <summary>What the back key does (the HUD decides it for each screen); without it the key pauses.</summary>
    public Action? onBackKey;

    /// <summary>Answers whether a pointer position lies on a UI control (those presses are not taps).</summary>
    public Func<System.Numerics.Vector2, bool> isOverControl = OnControl;

    /// <summary>Set while a recorded run is watched: only the presses the replay feeds are taps, the player's are not.</summary>
    public Func<Press, bool>? accept;

    private readonly Action _handlePresses;

    public TapInput() => _handlePresses = HandlePresses;

    private static bool OnControl(System.Numerics.Vector2 position)
        => Engine.UI.EventSystem.Raycast(position)?.GetComponentInParent<Engine.UI.Selectable>() != null;

    protected override void OnEnable() => Runtime.AddInputHandler(_handlePresses);
    protected override void OnDisable() => Runtime.RemoveInputHandler(_handlePresses);

    /// <summary>The name a replay keeps an input by: the key's name, or "Mouse" and the button.</summary>
    public static string InputName(Press press) => press.Kind == PressKind.Key ? press.Key.ToString() : "Mouse" + press.Button;

    private void HandlePresses()
    {
        // The settings screen (over the pause screen) takes the keys and the back action while it is open.
        if (SettingsScreen.IsOpen) return;
        if (Input.BackPressed)
        {
            if (onBackKey != null) onBackKey();
            else controller.OnBackPressed();
        }
        foreach (var press in Input.Presses)
        {
            var isTap = press.Kind == PressKind.Key
                ? IsTapKey(press.Key, preferences?.Current ?? PlayerSettings.Defaults)
                : press.Button == 0 && !isOverControl(press.Position);
            if (!isTap || accept != null && !accept(press)) continue;
            // Not playing at the press: the tap is ignored, as the controller ignores taps while the music stands.
            if (controller.koreographer.SampleAt(press.TimestampTicks) is int sample) controller.OnFingerDownAt(sample, InputName(press));
        }
    }
}
