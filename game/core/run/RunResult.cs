namespace Game.Core.Run;

/// <summary>What a finished run earned; <paramref name="Completed"/> is false for a failed run the player gave up.</summary>
public sealed record RunResult(uint Score, uint Stars, uint Currency, AccuracyData Accuracy, bool Completed = true);
