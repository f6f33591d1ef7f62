namespace Engine.Music.Midi;

/// <summary>
/// The header's time division: either ticks per quarter note (tempo events set the quarter note's length), or
/// SMPTE frames per second × ticks per frame (absolute time; tempo events do not change it).
/// </summary>
public readonly record struct MidiTimeDivision
{
    private MidiTimeDivision(int ticksPerQuarterNote, int framesPerSecond, int ticksPerFrame)
    {
        TicksPerQuarterNote = ticksPerQuarterNote;
        FramesPerSecond = framesPerSecond;
        TicksPerFrame = ticksPerFrame;
    }

    public static MidiTimeDivision Metrical(int ticksPerQuarterNote)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(ticksPerQuarterNote, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(ticksPerQuarterNote, 0x7FFF);
        return new MidiTimeDivision(ticksPerQuarterNote, 0, 0);
    }

    /// <param name="framesPerSecond">24, 25, 29 (29.97 drop-frame) or 30.</param>
    public static MidiTimeDivision Smpte(int framesPerSecond, int ticksPerFrame)
    {
        if (framesPerSecond is not (24 or 25 or 29 or 30))
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "SMPTE rate must be 24, 25, 29 or 30");
        ArgumentOutOfRangeException.ThrowIfLessThan(ticksPerFrame, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(ticksPerFrame, 255);
        return new MidiTimeDivision(0, framesPerSecond, ticksPerFrame);
    }

    /// <summary>Ticks per quarter note; 0 for SMPTE division.</summary>
    public int TicksPerQuarterNote { get; }

    /// <summary>The SMPTE frame code 24, 25, 29 or 30; 0 for metrical division.</summary>
    public int FramesPerSecond { get; }

    /// <summary>Ticks per SMPTE frame; 0 for metrical division.</summary>
    public int TicksPerFrame { get; }

    public bool IsSmpte => FramesPerSecond != 0;

    /// <summary>Real frames per second: code 29 stands for 30000/1001 (29.97) frames.</summary>
    public double SmpteFrameRate => FramesPerSecond == 29 ? 30000.0 / 1001.0 : FramesPerSecond;

    /// <summary>The 16-bit division word of the file header.</summary>
    public int HeaderValue => IsSmpte ? ((-FramesPerSecond & 0xFF) << 8) | TicksPerFrame : TicksPerQuarterNote;

    public override string ToString()
        => IsSmpte ? $"SMPTE {FramesPerSecond} fps × {TicksPerFrame} ticks" : $"{TicksPerQuarterNote} ticks per quarter note";
}
