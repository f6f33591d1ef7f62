namespace Game;

/// <summary>Checks, before anything is loaded, that the user data folder can hold saves, caches and the log.</summary>
public static class DataFolder
{
    /// <summary>Null when the folder exists (or was created) and can be written, else one line saying what is wrong.</summary>
    /// <param name="option">The option that named the folder, for the message; null for the default folder.</param>
    public static string? Problem(string folder, string? option = "--data-dir")
    {
        var what = option is null ? $"the user data folder '{folder}'" : $"{option} '{folder}'";
        if (string.IsNullOrWhiteSpace(folder)) return $"error: {what}: the folder name is empty";
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"error: {what}: not a usable folder name ({e.Message})";
        }
        if (File.Exists(full)) return $"error: {what}: this is a file, not a folder";
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"error: {what}: the folder cannot be created ({e.Message})";
        }
        // Permissions alone do not tell (root ignores them, read-only mounts do not show): try a write.
        var probe = Path.Combine(full, $".write-test-{Environment.ProcessId}");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"error: {what}: the folder cannot be written ({e.Message})";
        }
        return null;
    }
}
