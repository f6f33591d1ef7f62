using Engine;

namespace Game.Modes.TileHop;

public static class Utils
{
    /// <summary>The address of a file of the read-only data folder: the folder, "/" and the name.</summary>
    public static string GetStreamingAssetPathForWWW(string fileName) => Application.DataPath + "/" + fileName;
}
