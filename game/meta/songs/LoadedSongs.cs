using Game.Core;

namespace Game.Meta.Songs;

/// <summary>
/// The songs that loaded, and what kept others out when it is something the player must act on (no space left in
/// the data folder): the menu shows it instead of leaving the player in front of a short or empty list.
/// </summary>
public sealed class LoadedSongs : List<SongSetup>
{
    public LoadedSongs(IEnumerable<SongSetup> songs) : base(songs) { }

    /// <summary>One line for the menu, or null when every song that should load did.</summary>
    public string? Problem { get; init; }

    /// <summary>The line for songs that could not be written into <paramref name="folder"/>.</summary>
    public static string? Describe(IReadOnlyCollection<(string Title, Exception Error)> failures, string folder)
    {
        if (failures.Count == 0) return null;
        var songs = failures.Count == 1 ? $"\"{failures.First().Title}\"" : $"{failures.Count} songs";
        return failures.Any(f => IsDiskFull(f.Error))
            ? $"No space left in the data folder ({folder}): {songs} could not be prepared. Free some space and start again."
            : $"{songs} could not be prepared in the data folder ({folder}): {failures.First().Error.Message}";
    }

    /// <summary>Whether an error (or one it wraps) is the disk being full.</summary>
    public static bool IsDiskFull(Exception? e)
    {
        const int NoSpace = 28, DiskFullWindows = unchecked((int)0x80070070);
        for (; e != null; e = e.InnerException)
        {
            if (e is IOException && (e.HResult is NoSpace or DiskFullWindows || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)))
                return true;
        }
        return false;
    }
}
