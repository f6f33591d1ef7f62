using Engine;

namespace Game.Meta.Preferences;

/// <summary>
/// The player's settings in force: read once at start, changed by the settings screen (each change is saved at
/// once) and followed by the window (full screen, frame cap), the input (back key) and
/// <see cref="PlayerSettingsApplier"/> (volumes, audio offset). The program makes one and hands it down with the
/// session; a test makes its own.
/// </summary>
public sealed class PlayerPreferences
{
    public PlayerSettings Current { get; private set; } = PlayerSettings.Defaults;

    public event Action<PlayerSettings>? Changed;

    /// <summary>Reads the stored settings and applies them; the window's own toggle keys are saved too.</summary>
    public void Load()
    {
        Current = PlayerSettings.Load();
        ApplyToEngine(Current);
        Screen.FullScreenChanged += fullScreen =>
        {
            if (Current.Fullscreen != fullScreen) Change(Current with { Fullscreen = fullScreen });
        };
    }

    public void Change(PlayerSettings settings)
    {
        Current = settings;
        ApplyToEngine(settings);
        settings.Save();
        Changed?.Invoke(settings);
    }

    private static void ApplyToEngine(PlayerSettings s)
    {
        Screen.FullScreen = s.Fullscreen;
        Screen.TargetFrameRate = s.FrameCap;
        Screen.RenderScale = s.RenderScale / 100f;
        Input.BackKey = s.BackKey;
        InputSystem.KeyBounceSeconds = s.KeyBounceMs / 1000.0;
        // The offset moves the music clock's heard sample back (sound that reaches the ear later), so the markers
        // and the grading both follow it.
        if (s.OffsetMs is { } ms) Engine.Audio.AudioSystem.OutputOffsetSeconds = ms / 1000.0;
        else Engine.Audio.AudioSystem.ClearOutputOffset();
    }
}
