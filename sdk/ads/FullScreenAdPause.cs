using Corvanta.HalvixSDK.Core;
using Engine;
using Engine.Audio;

namespace Corvanta.HalvixSDK.Ironsrc;

/// <summary>
/// The pause a full-screen ad holds over the game: time scale 0 and the global audio pause, with what they were
/// before saved by the unit that holds it. Each unit keeps its own copy; the units do not coordinate.
/// </summary>
internal static class FullScreenAdPause
{
    public static void Pause(ref float gameTimeScale, ref bool soundPause, ref bool paused)
    {
        if (paused || !PauseGameSound()) return;
        gameTimeScale = Time.TimeScale;
        soundPause = AudioSystem.Paused;
        Time.TimeScale = 0;
        AudioSystem.Paused = true;
        paused = true;
    }

    public static void Resume(float gameTimeScale, bool soundPause, ref bool paused)
    {
        if (!paused || !PauseGameSound()) return;
        Time.TimeScale = gameTimeScale;
        AudioSystem.Paused = soundPause;
        paused = false;
    }

    // Looked up on every call: the configuration is the service's, read as it is now.
    private static bool PauseGameSound() => Bootstrap.GetService<IronSourceService>()?.configuration?.pauseGameSound == true;
}
