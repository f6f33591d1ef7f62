namespace Engine.Music;

/// <summary>A source clock whose every value a test sets, to drive the wrappers frame by frame.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double rate = 44100) => Rate = rate;

    public double CurrentTime { get; set; }
    public double Rate { get; set; }
    public bool IsRunning { get; set; }
}
