using Composer;
using Engine.Music;

namespace Game.Modes.Tap;

/// <summary>One marker of the tap mode, on the left or the right line by its note (C and D left, E and F right).</summary>
public sealed class TapRhythmNoteMarkerScript : NoteMarker
{
    /// <summary>The controller that spawned it (handed in before <see cref="NoteMarker.InitMarker"/>).</summary>
    public TapRhytmGameController? controller;

    public TapRhythmNoteMarkerScript() => _speedMultiplier = 5f;

    protected override BeatClock? Clock => controller?.Koreographer;
    protected override double Delay => controller?.Delay ?? 0;
    protected override ModeRun? Run => controller?.run;
    protected override Engine.Physics.BoxCollider? HittingArea => controller?.hittingArea;

    protected override void ReportInArea()
    {
        if (controller == null) return;
        if (MyPayload is ChartPayload.ModeE or ChartPayload.ModeF) controller.ReportRightOnHittingArea(this);
        else if (MyPayload is ChartPayload.ModeD or ChartPayload.ModeC) controller.ReportLeftOnHittingArea(this);
    }

    protected override void ReportLeft() => controller?.ReportLeft(this);

    protected override int? TakeEarlyPress(int from, int to) => controller?.TakeEarlyPress(MyPayload is ChartPayload.ModeE or ChartPayload.ModeF ? 1 : -1, from, to);
}
