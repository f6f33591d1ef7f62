namespace Composer;

/// <summary>Paths of a song's cached files.</summary>
public sealed record CachedSong(
    string Folder,
    string MusicPath,
    IReadOnlyList<string> GunClipPaths,
    string CoverPath,
    string ChartPath,
    string MidiPath);
