/*
 * Checks that preferences changed on the session reach a mode scene that is already built.
 * ModeScene loads its scene in the constructor, so each test changes the preferences after that
 * and before Start, then presses keys through the host and looks at the active scene, the volume
 * or the hits.
 */
using Engine;
using Game.Scenes;
using Game.Core;
using Game.Meta.Preferences;

namespace Game.Tests.Modes;

/// <summary>The player's settings reach the smaller modes too: back key, tap key, volumes.</summary>
[Collection("Game")]
public sealed class ModePreferencesTests
{
    public static TheoryData<int> Modes => new() { TapRhythmScene.BuildIndex, GestureScene.BuildIndex, DanceAndGunScene.BuildIndex };

    [Theory, MemberData(nameof(Modes))]
    public void The_chosen_back_key_leaves_the_mode_and_the_effects_play_at_the_chosen_volume(int buildIndex)
    {
        using var scene = new ModeScene(buildIndex, [null, null, 60, null]);
        scene.Session.Preferences.Change(PlayerSettings.Defaults with { BackKey = Key.Backspace, EffectsVolume = 0.4f });
        scene.Start();
        scene.Frame();
        Assert.Equal(0.4f, GameObject.FindObjectsOfType<DancerController>().Single().myAudioSource.Volume);

        // Escape is held for as many frames as Backspace is below, so staying in the scene shows
        // that the key was replaced and not that the hold was too short.
        scene.Host.KeyDown(Key.Escape);
        scene.Frame();
        scene.Frame();
        Assert.Equal(buildIndex, SceneManager.ActiveScene.BuildIndex);
        scene.Host.KeyUp(Key.Escape);
        scene.Host.KeyDown(Key.Backspace);
        scene.Frame();
        scene.Frame();
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
    }

    [Theory]
    // the player's tap key, the player's back key, the key pressed at the note, whether it hits
    [InlineData(Key.L, Key.Escape, Key.L, true)]
    [InlineData(Key.Space, Key.Escape, Key.L, false)]
    [InlineData(Key.Space, Key.D, Key.D, false)] // made the back key, D no longer taps
    public void In_the_dance_and_gun_mode_the_chosen_tap_key_presses_the_note_button(Key tap, Key back, Key pressed, bool hits)
    {
        using var scene = new ModeScene(DanceAndGunScene.BuildIndex, [null, null, null, null, 60, 60, 60, null, null, null, null, null]);
        scene.Session.Preferences.Change(PlayerSettings.Defaults with { TapKey = tap, BackKey = back });
        scene.Start();
        // Four slots of 500 samples bring the music to 2000, exactly on the first note. Hits are
        // read one frame later, well before the next note at 2500.
        scene.PlayTo(4 * ModeScene.Slot);
        scene.Host.PressKey(pressed);
        scene.Frame();
        Assert.Equal(hits ? 1 : 0, scene.Run.Hits);
    }
}
