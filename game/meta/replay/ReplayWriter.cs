using Engine;

namespace Game.Meta.Replay;

/// <summary>Writes a finished recording into a replays folder under a name of its date and song, never over another.</summary>
public static class ReplayWriter
{
    /// <summary>The path written, or null when the folder cannot take it (logged).</summary>
    public static string? Save(string folder, ReplayFile replay, DateTime now, string? nameTag = null)
    {
        var name = $"{now:yyyyMMdd-HHmmss}-{replay.SongId}{(nameTag != null ? "-" + nameTag : "")}";
        var path = Path.Combine(folder, name + ReplayRecorder.Extension);
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{name}-{n}{ReplayRecorder.Extension}");
        try
        {
            AtomicFile.WriteAllText(path, replay.ToJson());
            Debug.Log($"replay saved: {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"replay not saved ({path}): {e.Message}");
            return null;
        }
    }
}
