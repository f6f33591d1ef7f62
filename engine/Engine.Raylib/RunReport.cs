namespace Engine.Raylib;

/// <summary>What a run of the host did, for the program's report file.</summary>
public sealed record RunReport(
    long Frames,
    double Seconds,
    string AudioDevice,
    double MusicSeconds,
    double ClockDriftMs,
    int RefreshRate,
    IReadOnlyList<string> Screenshots)
{
    public double Fps => Seconds > 0 ? Frames / Seconds : 0;
}
