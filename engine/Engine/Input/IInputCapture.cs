using Engine.UI;

namespace Engine;

/// <summary>
/// A layer that takes all input while it is set as <see cref="InputSystem.Capture"/>, such as a full-screen ad over
/// the game: the game's <see cref="Input"/> then sees no new presses (only releases of what was already held), and
/// the UI routes pointer events to this layer's canvas alone, so nothing below it can be pressed.
/// </summary>
public interface IInputCapture
{
    /// <summary>The root canvas whose widgets still get pointer events; null lets none through.</summary>
    Canvas? CaptureCanvas { get; }

    /// <summary>Every event of the frame, in time order, before the UI routes it (keys included).</summary>
    void OnCapturedInput(IReadOnlyList<InputEvent> events);
}
