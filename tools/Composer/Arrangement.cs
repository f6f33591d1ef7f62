namespace Composer;

/// <summary>A composed song before rendering: sections and notes on the tick grid.</summary>
internal sealed class Arrangement
{
    public required SongRecipe Recipe { get; init; }
    public required StylePreset Style { get; init; }
    public required SongTiming Timing { get; init; }
    public required IReadOnlyList<SongSection> Sections { get; init; }
    /// <summary>Ordered by tick, then track.</summary>
    public required IReadOnlyList<Note> Notes { get; init; }
    /// <summary>Beat slots that hold music; the audio then rings out for the rest of <see cref="TotalSlots"/>.</summary>
    public required int MusicSlots { get; init; }
    public required int TotalSlots { get; init; }
    /// <summary>Pitch that splits the lead's notes into low (left) and high (right).</summary>
    public required int LeadCenter { get; init; }

    public int TotalFrames => Timing.SlotStart(TotalSlots);
}
