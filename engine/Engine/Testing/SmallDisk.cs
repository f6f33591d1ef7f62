using System.Diagnostics;

namespace Engine.Testing;

/// <summary>
/// A real file system of a few hundred kilobytes (tmpfs), for tests of what the program does when the disk fills.
/// Mounting needs root; <see cref="TryMount"/> says why it could not, so a test can skip with that reason.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private const string FillerName = ".filler";

    private SmallDisk(string root) => Root = root;

    public string Root { get; }

    public static SmallDisk? TryMount(int kilobytes, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "tmpfs is a Linux file system"; return null; }
        if (Environment.UserName != "root") { why = "mounting a small file system needs root"; return null; }
        var root = Path.Combine(Path.GetTempPath(), "small-disk-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", root);
        if (code == 0) return new SmallDisk(root);
        why = $"mount failed ({code}): {output.Trim()}";
        try { Directory.Delete(root); } catch (IOException) { }
        return null;
    }

    /// <summary>Takes every free byte with a filler file; writes after this fail with "no space left".</summary>
    public void Fill()
    {
        using var filler = new FileStream(Path.Combine(Root, FillerName), FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException) { }
        // Whatever a block was too big for.
        try
        {
            while (true) filler.WriteByte(0);
        }
        catch (IOException) { }
    }

    /// <summary>Gives the space back.</summary>
    public void Free() => File.Delete(Path.Combine(Root, FillerName));

    public void Dispose()
    {
        Run("umount", "-l", Root);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            var output = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }
}
