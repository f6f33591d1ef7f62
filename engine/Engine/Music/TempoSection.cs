namespace Engine.Music;

/// <summary>From <see cref="StartSample"/> on, the music runs at <see cref="Bpm"/> beats per minute.</summary>
public readonly record struct TempoSection(int StartSample, double Bpm);
