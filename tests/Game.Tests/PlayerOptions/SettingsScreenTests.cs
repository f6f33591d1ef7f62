/*
 * Drives the settings screen with key presses and clicks in a headless host, then checks what a
 * change reaches: the row's text, the settings loaded again from storage, and the live engine
 * state. xUnit makes a new instance of the class for each test, so the constructor opens a new
 * screen and Dispose ends its host. Tests find a row's buttons by object name and read its value
 * through the screen.
 */
using Engine;
using Engine.Testing;
using Engine.UI;
using Game.Meta.Preferences;
using Game.Screens.Preferences;

namespace Game.Tests.PlayerOptions;

/// <summary>
/// Tests of one collection run one after another. These need that, as they read and change static
/// state such as Screen.TargetFrameRate, InputSystem.KeyBounceSeconds and SettingsScreen.IsOpen.
/// </summary>
[Collection("Game")]
public sealed class SettingsScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SettingsScreen _screen;

    public SettingsScreenTests()
    {
        // The host's field initializer has already run here, so the engine is up before any object
        // is made. The preferences are loaded and handed over before the first frame and before
        // Show.
        var preferences = new PlayerPreferences();
        preferences.Load();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        _screen = SettingsScreen.Build(canvas.Transform);
        _screen.preferences = preferences;
        _host.Step();
        _screen.Show();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One press and one frame, so the screen has handled the key when this returns. The method
    /// hides the Key type in expressions, which is why callers write Engine.Key.Left in full.
    /// </summary>
    private void Key(Key key)
    {
        _host.PressKey(key);
        _host.Step();
    }

    /// <summary>
    /// Looks up the path row name, then part, under the screen's root: a row's object must be named
    /// exactly as its enum member. A wrong name ends in a null reference, not a failed assertion.
    /// </summary>
    private Button Find(SettingsScreen.Row row, string part)
        => _screen.root.Transform.Find(row.ToString())!.Find(part)!.GameObject.GetComponent<Button>()!;

    [Fact]
    public void The_keyboard_chooses_rows_changes_them_and_every_change_is_stored()
    {
        Key(Engine.Key.Left); // music volume 100 % -> 90 %
        Key(Engine.Key.Down);
        Key(Engine.Key.Down); // audio offset
        // Two presses give +10 MS, so one step is 5 ms.
        Key(Engine.Key.Right);
        Key(Engine.Key.Right);
        Assert.Equal(SettingsScreen.Row.Offset, _screen.Selected);
        Assert.Equal("+10 MS", _screen.ValueText(SettingsScreen.Row.Offset));
        // The music clock's heard-sample estimate takes it at once, so markers and grading move together.
        Assert.Equal(0.010, Engine.Audio.AudioSystem.OutputOffsetSeconds, 9);
        Key(Engine.Key.Up); // wraps from the top row to the bottom after two more
        Key(Engine.Key.Up);
        Key(Engine.Key.Up);
        Assert.Equal(SettingsScreen.Row.Done, _screen.Selected);

        // Loads from storage instead of asking the screen, so a change that was only shown would
        // fail here.
        var stored = PlayerSettings.Load();
        Assert.Equal(0.9f, stored.MusicVolume);
        Assert.Equal(10, stored.OffsetMs);
        Key(Engine.Key.Enter); // DONE
        Assert.False(_screen.root.ActiveSelf);
        Assert.False(SettingsScreen.IsOpen);
    }

    [Fact]
    public void The_mouse_works_the_arrows_and_the_rows()
    {
        Assert.True(_host.Click(Find(SettingsScreen.Row.FrameCap, "More")));
        Assert.True(_host.Click(Find(SettingsScreen.Row.Fullscreen, "Face")));
        Assert.Equal("30 FPS", _screen.ValueText(SettingsScreen.Row.FrameCap));
        Assert.Equal((30, true), (Screen.TargetFrameRate, Screen.FullScreen)); // the window follows
        // Reset has to undo the clicks above in both places: the stored settings and the running
        // window, back to frame rate 0 and no fullscreen.
        Assert.True(_host.Click(Find(SettingsScreen.Row.Reset, "Face")));
        Assert.Equal(PlayerSettings.Defaults, PlayerSettings.Load());
        Assert.Equal((0, false), (Screen.TargetFrameRate, Screen.FullScreen));
    }

    [Fact]
    public void The_key_bounce_row_steps_a_millisecond_within_its_range_and_the_input_takes_it_at_once()
    {
        Assert.Equal("8 MS", _screen.ValueText(SettingsScreen.Row.KeyBounce));
        Assert.True(_host.Click(Find(SettingsScreen.Row.KeyBounce, "More")));
        Assert.True(_host.Click(Find(SettingsScreen.Row.KeyBounce, "More")));
        Assert.Equal(("10 MS", 10, 0.010), (_screen.ValueText(SettingsScreen.Row.KeyBounce), PlayerSettings.Load().KeyBounceMs, InputSystem.KeyBounceSeconds));

        // From 10 ms, ten clicks reach 0 and the eleventh must stay there. The button still
        // accepts the click at the end of the range.
        for (var i = 0; i < 11; i++) Assert.True(_host.Click(Find(SettingsScreen.Row.KeyBounce, "Less")));
        Assert.Equal(("OFF", 0, 0.0), (_screen.ValueText(SettingsScreen.Row.KeyBounce), PlayerSettings.Load().KeyBounceMs, InputSystem.KeyBounceSeconds));

        // Goes to the maximum through the preferences, not by clicking; one more click must leave
        // it at 50.
        _screen.preferences.Change(_screen.preferences.Current with { KeyBounceMs = PlayerSettings.MaxKeyBounceMs });
        Assert.True(_host.Click(Find(SettingsScreen.Row.KeyBounce, "More")));
        Assert.Equal(("50 MS", 50), (_screen.ValueText(SettingsScreen.Row.KeyBounce), PlayerSettings.Load().KeyBounceMs));
    }

    [Fact]
    public void A_key_row_takes_the_next_key_and_refuses_the_other_actions_key()
    {
        Assert.True(_host.Click(Find(SettingsScreen.Row.TapKey, "Face")));
        Assert.Equal("PRESS A KEY", _screen.ValueText(SettingsScreen.Row.TapKey));
        Key(Engine.Key.L);
        Assert.Equal(Engine.Key.L, _screen.preferences.Current.TapKey);

        Assert.True(_host.Click(Find(SettingsScreen.Row.BackKey, "Face")));
        Key(Engine.Key.L); // already the tap key: refused, and the row says why
        Assert.Equal(Engine.Key.Escape, _screen.preferences.Current.BackKey);
        Assert.Equal(SettingsScreen.InUseText, _screen.ValueText(SettingsScreen.Row.BackKey));
        // The refusal text lasts until the next key: moving on brings back the row's real value.
        Key(Engine.Key.Down);
        Assert.Equal("ESCAPE", _screen.ValueText(SettingsScreen.Row.BackKey));
        Assert.True(_host.Click(Find(SettingsScreen.Row.BackKey, "Face")));
        // Taking Backspace as the new back key must not also close the screen; the check after
        // Escape would find it closed.
        Key(Engine.Key.Backspace);
        Assert.Equal(Engine.Key.Backspace, Input.BackKey);
        Key(Engine.Key.Escape); // no longer the back action
        Assert.True(_screen.root.ActiveSelf);
        Key(Engine.Key.Backspace);
        Assert.False(_screen.root.ActiveSelf);
    }
}
