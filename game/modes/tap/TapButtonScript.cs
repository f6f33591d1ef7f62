using Engine;
using Engine.UI;

namespace Game;

/// <summary>A tap surface of the prototype scenes: <see cref="Tapped"/> runs the actions bound to it, on the press.</summary>
public sealed class TapButtonScript : Component, IPointerDownHandler
{
    public UIEvent actionToInvoke = new();

    public void Tapped() => actionToInvoke.Invoke();

    // A rhythm tap counts when the finger lands, not when it lifts.
    public void OnPointerDown(PointerEventData eventData) => Tapped();
}
