namespace Engine.Music;

/// <summary>Real time in seconds that never goes backwards; the interpolating clock measures the gaps between source updates with it.</summary>
public interface IMonotonicTimer
{
    double Seconds { get; }
}
