/*
 * Drives the Debug log's file output into failing writes, first with a stream that throws past a
 * byte limit, then with a small mounted disk that is really filled. The constructor points
 * Console.Error at a StringWriter and turns the echo on, so Warnings can count what the log says
 * about its own file. Both settings belong to the whole process, so Dispose puts them back after
 * every test.
 */
using Engine.Testing;

namespace Engine.Tests.Diagnostics;

/// <summary>The log file filling its disk: the log stops writing the file, says so once, and never throws.</summary>
[Collection("Engine")]
public sealed class DebugLogFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this and _echo hold the values from
    /// before the test changed them.
    /// </summary>
    private readonly TextWriter _stderr = Console.Error;
    private readonly StringWriter _captured = new();
    private readonly bool _echo = Debug.EchoToConsole;

    public DebugLogFileTests()
    {
        Console.SetError(_captured);
        Debug.EchoToConsole = true;
    }

    public void Dispose()
    {
        // Closed while Console.Error is still the captured writer, so a complaint raised by the
        // close stays out of the real one.
        Debug.CloseLogFile();
        Debug.EchoToConsole = _echo;
        Console.SetError(_stderr);
        _host.Dispose();
    }

    /// <summary>A file that takes <paramref name="room"/> bytes and then fails as a full disk does.</summary>
    private sealed class FullDiskStream(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Checked before writing, so a refused write leaves nothing behind: with 150 of 200
            // bytes used, 60 more throw and Length stays 150.
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// A writer may call either overload, so both must keep the limit.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > room) throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }

    private int Warnings() => _captured.ToString().Split('\n').Count(l => l.Contains("cannot be written") && l.Contains("log file"));

    [Fact]
    public void A_log_file_that_stops_taking_lines_is_dropped_with_one_line_and_the_log_goes_on()
    {
        var heard = new List<string>();
        // Kept in a variable so that RemoveListener gets the same delegate that was added.
        Action<LogType, string> listen = (_, text) => heard.Add(text);
        Debug.AddListener(listen);
        try
        {
            Debug.OpenLogStream(new FullDiskStream(200), "game.log");
            // Each message has at least 34 characters, so the 50 together run far past the 200
            // bytes.
            for (var i = 0; i < 50; i++) Debug.LogError($"could not save the progress, try {i}");
            Debug.CloseLogFile(); // what was left buffered cannot be flushed either
        }
        finally { Debug.RemoveListener(listen); }

        Assert.Equal(1, Warnings());
        Assert.Equal(50, heard.Count); // every line still reached the other sinks
        Assert.Contains("could not save the progress, try 49", _captured.ToString());
    }

    [SkippableFact]
    public void On_a_real_full_disk_logging_and_settings_saves_fail_quietly_and_work_again_once_space_returns()
    {
        using var disk = SmallDisk.TryMount(256, out var why);
        Skip.If(disk == null, why);
        var logPath = Path.Combine(disk!.Root, "logs", "game.log");
        Debug.OpenLogFile(logPath);
        Application.PersistentDataPath = disk.Root;
        Debug.Log("before the disk filled");
        disk.Fill();

        for (var i = 0; i < 200; i++) Debug.Log($"a line that does not fit {i} " + new string('x', 100));
        Settings.SetInt("k", 1);
        Assert.False(Settings.Save()); // logged, not thrown
        Assert.Equal(1, Warnings());

        disk.Free();
        Assert.True(Settings.Save());
        // The same path is opened again, and the line from before the disk filled must survive
        // that.
        Debug.OpenLogFile(logPath);
        Debug.Log("after space returned");
        Debug.CloseLogFile();
        var text = File.ReadAllText(logPath);
        Assert.Contains("before the disk filled", text);
        Assert.Contains("after space returned", text);
    }
}
