namespace Game.Core.Run;

/// <summary>What a finished run earned.</summary>
public sealed record RunResult(uint Score, uint Stars, uint Currency, AccuracyData Accuracy);
