namespace Composer;

/// <summary>Paths of a song's cached files; <see cref="BeatMapPath"/> is in the game's beat map format.</summary>
public sealed record CachedSong(
    string Folder,
    string MusicPath,
    IReadOnlyList<string> GunClipPaths,
    string CoverPath,
    string ChartPath,
    string MidiPath,
    string BeatMapPath);
