using Engine.Audio;
using Engine.Physics;
using Engine.Tweening;

namespace Engine;

/// <summary>
/// One frame of the game: input, Start of new components, Update, due timed waits, tweens, LateUpdate, trigger
/// events, end-of-frame destroys, then a pending scene load. Backends call <see cref="Tick"/> once per rendered
/// frame and <see cref="PollBetweenFrames"/> as often as they can in between.
/// </summary>
public static class Runtime
{
    private static readonly List<Action> BetweenFrameHandlers = new();
    private static readonly List<Action> InputHandlers = new();

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public static void Tick(double realSeconds)
    {
        Time.Advance(realSeconds);
        InputSystem.BeginFrame();
        RunHandlers(InputHandlers);
        World.RunStarts();
        World.RunUpdates();
        Scheduler.RunDue();
        TweenManager.Update();
        World.RunLateUpdates();
        TriggerSystem.Step();
        World.FlushDestroys();
        SceneManager.ProcessPending();
    }

    /// <summary>Handlers run between frames (the music clock uses it to fire events within a millisecond).</summary>
    public static void AddBetweenFrameHandler(Action handler) => BetweenFrameHandlers.Add(handler);
    public static void RemoveBetweenFrameHandler(Action handler) => BetweenFrameHandlers.Remove(handler);

    public static void PollBetweenFrames() => RunHandlers(BetweenFrameHandlers);

    /// <summary>Between-frame and input handlers registered now (for leak checks).</summary>
    public static int HandlerCount => BetweenFrameHandlers.Count + InputHandlers.Count;

    /// <summary>
    /// Handlers run once a frame right after its input is gathered and before any Update, so whatever they do with
    /// this frame's presses happens before the frame's own checks (a tap before a timeout that would miss it).
    /// </summary>
    public static void AddInputHandler(Action handler) => InputHandlers.Add(handler);
    public static void RemoveInputHandler(Action handler) => InputHandlers.Remove(handler);

    private static void RunHandlers(List<Action> handlers)
    {
        for (var i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Static state registered by other assemblies (singletons, registries) is cleared through this.</summary>
    public static event Action? Resetting;

    /// <summary>Clears all engine state (objects, clocks, waits, tweens, input, audio) so a test starts clean.</summary>
    public static void ResetAll()
    {
        Resetting?.Invoke();
        World.Reset();
        Time.Reset();
        Scheduler.Reset();
        TweenManager.Reset();
        TriggerSystem.Reset();
        InputSystem.Reset();
        Screen.Reset();
        Rendering.RenderSettings.Reset();
        AudioSystem.Reset();
        SceneManager.Reset();
        Settings.Reset();
        Resources.Reset();
        Application.Reset();
        BetweenFrameHandlers.Clear();
        InputHandlers.Clear();
    }
}
