namespace Game.Core;

/// <summary>The songs of the game, in bank order (the menu sorts them by cost, stably).</summary>
public sealed class SongBank : Singleton<SongBank>
{
    public List<SongSetup> songsInGame = new();
    public IReadOnlyList<SongSetup> SongsInGame => songsInGame;
    /// <summary>Why songs are missing from the bank, when the player can do something about it; the menu shows it.</summary>
    public string? loadProblem;
}
