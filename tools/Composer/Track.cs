namespace Composer;

/// <summary>The instrument parts of an arrangement.</summary>
internal enum Track
{
    Kick,
    Snare,
    ClosedHat,
    OpenHat,
    Crash,
    Impact,
    Riser,
    Bass,
    Chords,
    Arp,
    Lead,
}
