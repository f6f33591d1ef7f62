namespace Engine.Raylib;

/// <summary>No window could be opened; <see cref="Exception.Message"/> is the one line to show the user.</summary>
public sealed class NoDisplayException(string message) : Exception(message);
