namespace Game;

/// <summary>A replay file this game cannot play; the message says why.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
