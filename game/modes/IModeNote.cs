namespace Game.Modes;

/// <summary>A note of a mode that knows when it is due, so a press on it can be shown as early or on time.</summary>
public interface IModeNote
{
    /// <summary>The note's start sample.</summary>
    int NoteSample { get; }
}
