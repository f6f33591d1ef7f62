namespace Composer;

/// <summary>A part of the arrangement in beat slots (one slot = one beat, four per bar).</summary>
public readonly record struct SongSection(SectionKind Kind, int StartSlot, int SlotCount);
