namespace Composer;

/// <summary>Maps beat slots and sixteenth ticks to sample frames.</summary>
internal sealed class SongTiming
{
    private readonly double _swingTicks;

    public SongTiming(double bpm, int sampleRate, double swingTicks)
    {
        SampleRate = sampleRate;
        SlotSamples = sampleRate * 60.0 / bpm;
        _swingTicks = swingTicks;
    }

    public int SampleRate { get; }
    public double SlotSamples { get; }

    public int SlotStart(int slot) => (int)Math.Round(slot * SlotSamples, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Onset of a tick. Ticks on a slot use <see cref="SlotStart"/> itself, so a note on a beat sounds on
    /// exactly the chart event's sample; offbeat eighths are delayed by the swing.
    /// </summary>
    public int TickStart(int tick)
    {
        var inSlot = tick % Note.TicksPerSlot;
        if (inSlot == 0) return SlotStart(tick / Note.TicksPerSlot);
        var swing = inSlot == 2 ? _swingTicks : _swingTicks * 0.5;
        return (int)Math.Round((tick + swing) * SlotSamples / Note.TicksPerSlot, MidpointRounding.AwayFromZero);
    }

    public int TicksToSamples(int ticks) => (int)Math.Round(ticks * SlotSamples / Note.TicksPerSlot, MidpointRounding.AwayFromZero);
}
