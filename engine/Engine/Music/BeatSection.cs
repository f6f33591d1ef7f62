namespace Engine.Music;

/// <summary>A named part of a song ("verse", "chorus 2", ...) from its start sample to the next section's start.</summary>
public readonly record struct BeatSection(string Name, int StartSample);
