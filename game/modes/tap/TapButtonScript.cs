using Engine;
using Engine.UI;

namespace Game.Modes.Tap;

/// <summary>A tap surface of the prototype scenes: <see cref="Tapped"/> runs the actions bound to it, on the press.</summary>
public sealed class TapButtonScript : Component, IPointerDownHandler
{
    public UIEvent actionToInvoke = new();

    public void Tapped() => actionToInvoke.Invoke();

    // A rhythm tap counts when the finger lands, not when it lifts.
    public void OnPointerDown(PointerEventData eventData)
    {
        LastPressTicks = eventData.TimestampTicks;
        Tapped();
    }

    /// <summary>Input-clock timestamp of the press that last tapped the surface, for actions that judge by it.</summary>
    public long LastPressTicks { get; private set; }
}
