namespace Game.Meta.Practice;

/// <summary>A part of a song a practice can loop: its name as the player reads it and its beat slots (start inclusive, end exclusive).</summary>
public readonly record struct PracticeSection(string Name, int From, int To)
{
    /// <summary>"BARS a-b" of the section, 1-based and inclusive.</summary>
    public string Bars => $"BARS {From / 4 + 1}-{(To + 3) / 4}";
}
