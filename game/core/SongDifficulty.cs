using Engine.Music;

namespace Game.Core;

/// <summary>One difficulty of a song's chart: its name (Easy, Hard, ...), its beat map and how many taps it asks for.</summary>
public sealed record SongDifficulty(string Name, BeatMap Map, int Taps, bool IsDefault);
