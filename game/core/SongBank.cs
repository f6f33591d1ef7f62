namespace Game.Core;

/// <summary>The songs of the game, in bank order (the menu sorts them by cost, stably).</summary>
public sealed class SongBank : Singleton<SongBank>
{
    public List<SongSetup> songsInGame = new();
    public IReadOnlyList<SongSetup> SongsInGame => songsInGame;
}
