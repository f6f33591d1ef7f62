using Engine.Music;
using Game.Modes;

namespace Game.Modes.Gesture;

/// <summary>One marker of the gesture mode: a tap-mode marker on the single line, at its own speed.</summary>
public sealed class GestureNoteMarkerScript : NoteMarker
{
    /// <summary>The controller that spawned it (handed in before <see cref="NoteMarker.InitMarker"/>).</summary>
    public GestureGameController? controller;

    public GestureNoteMarkerScript() => _speedMultiplier = 3f;

    protected override BeatClock? Clock => controller?.Koreographer;
    protected override double Delay => controller?.Delay ?? 0;
    protected override ModeRun? Run => controller?.run;
    protected override Engine.Physics.BoxCollider? HittingArea => controller?.hittingArea;
    protected override void ReportInArea() => controller?.ReportOnHittingArea(this);
    protected override void ReportLeft() => controller?.ReportLeft(this);
    protected override int? TakeEarlyPress(int from, int to) => controller?.TakeEarlyPress(from, to);
}
