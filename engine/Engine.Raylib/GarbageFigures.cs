namespace Engine.Raylib;

/// <summary>
/// Managed allocations over one part of a run (the frames while music played, or the frames whose picture held
/// still): bytes the main thread allocated a frame, bytes the whole process allocated a frame (sound, input and
/// service workers included), and the collections of each generation over those frames.
/// </summary>
public readonly record struct GarbageFigures(long Frames, double BytesPerFrame, double ProcessBytesPerFrame, int Gen0, int Gen1, int Gen2);
