using Engine;

namespace Game.Modes.Tap;

/// <summary>The trigger zone where markers of the tap and gesture modes can be hit.</summary>
public sealed class HittingAreaScript : Component
{
    protected override void OnTriggerEnter(Component other) => other.GetComponent<NoteMarker>()?.SetInHittingArea();

    protected override void OnTriggerExit(Component other) => other.GetComponent<NoteMarker>()?.SetOutHittingArea();
}
