namespace Engine.Music;

/// <summary>A timer that moves only when a test moves it.</summary>
public sealed class ManualTimer : IMonotonicTimer
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a monotonic timer cannot go back");
        Seconds += seconds;
    }
}
