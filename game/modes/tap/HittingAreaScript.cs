using Engine;
using Game.Modes.Gesture;

namespace Game.Modes.Tap;

/// <summary>The trigger zone where markers of the tap and gesture modes can be hit.</summary>
public sealed class HittingAreaScript : Component
{
    protected override void OnTriggerEnter(Component other)
    {
        var tap = other.GetComponent<TapRhythmNoteMarkerScript>();
        if (tap != null) { tap.SetInHittingArea(); return; }
        other.GetComponent<GestureNoteMarkerScript>()?.SetInHittingArea();
    }

    protected override void OnTriggerExit(Component other)
    {
        var tap = other.GetComponent<TapRhythmNoteMarkerScript>();
        if (tap != null) { tap.SetOutHittingArea(); return; }
        other.GetComponent<GestureNoteMarkerScript>()?.NoteMissed();
    }
}
