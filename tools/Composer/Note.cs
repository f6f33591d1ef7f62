namespace Composer;

/// <summary>One note of the arrangement. Times are in ticks of a sixteenth note (four per beat slot).</summary>
internal readonly record struct Note(Track Track, int Tick, int Length, int Pitch, float Velocity)
{
    public const int TicksPerSlot = 4;
    public const int TicksPerBar = 16;
}
