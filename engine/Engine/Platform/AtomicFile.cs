using System.Text;

namespace Engine;

/// <summary>
/// Replaces a file all at once: the new content goes to "<c>path</c>.tmp", is flushed to disk, and is then renamed
/// over the old file. A crash or kill at any moment leaves the old file or the new one, never a torn one, plus at
/// worst a stale ".tmp" that the next write replaces.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public static void WriteAllText(string path, string text, Action<string>? beforeCommit = null)
        => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), beforeCommit);

    /// <param name="beforeCommit">Test hook: runs with the temporary file's path once it is flushed, before the rename.</param>
    /// <exception cref="IOException">The file could not be written; the old file, if any, is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written.</exception>
    public static void WriteAllBytes(string path, byte[] bytes, Action<string>? beforeCommit = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = full + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            beforeCommit?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
