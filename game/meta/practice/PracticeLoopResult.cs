namespace Game.Meta.Practice;

/// <summary>One loop of a practice: its grades and the tap events it holds.</summary>
public sealed record PracticeLoopResult(int Perfect, int Great, int Good, int Misses, int TapEvents)
{
    public int Hits => Perfect + Great + Good;
}
