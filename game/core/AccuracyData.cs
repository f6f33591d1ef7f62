namespace Game.Core;

/// <summary>The hit tally of one run.</summary>
public sealed class AccuracyData
{
    public int PerfectHits { get; set; }
    public int GreatHits { get; set; }
    public int GoodHits { get; set; }
    public int Misses { get; set; }
}
