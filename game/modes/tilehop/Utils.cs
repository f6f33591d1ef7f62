using Engine;

namespace Game.Modes.TileHop;

public static class Utils
{
    /// <summary>
    /// The address of a file of the read-only data folder: the folder, "/" and the name. A name that is already a
    /// full path (a player's song outside the data folder, perhaps on another drive) is its own address.
    /// </summary>
    public static string GetStreamingAssetPathForWWW(string fileName)
        => Path.IsPathFullyQualified(fileName) ? fileName : Application.DataPath + "/" + fileName;

    /// <summary>
    /// How the scene names <paramref name="path"/> for the controller: relative to the data folder when it lies
    /// inside it, else the full path (a relative path to another drive does not exist).
    /// </summary>
    public static string NameInDataFolder(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetFullPath(Application.DataPath);
        var relative = Path.GetRelativePath(root, full);
        var outside = Path.IsPathFullyQualified(relative) || relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                      || relative.StartsWith("../", StringComparison.Ordinal);
        return outside ? full : relative.Replace(Path.DirectorySeparatorChar, '/');
    }
}
