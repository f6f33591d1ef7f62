using System.Collections.Concurrent;
using System.Text;

namespace EventLogDesktop;

/// <summary>
/// An append-only file of JSON lines, written by a background thread so callers never wait for the disk.
/// Lines reach the file in the order they were appended; each batch is flushed before the writer sleeps again.
/// </summary>
public sealed class JsonLinesLog : IDisposable
{
    private readonly BlockingCollection<string> _lines = new();
    private readonly Thread _writer;
    private readonly Action<string> _error;
    private long _appended;
    private long _written;

    public JsonLinesLog(string path, Action<string> error)
    {
        Path = path;
        _error = error;
        _writer = new Thread(Write) { IsBackground = true, Name = "event log " + System.IO.Path.GetFileName(path) };
        _writer.Start();
    }

    public string Path { get; }

    /// <summary>Queues one line (a JSON object without line breaks); thread-safe and never blocks.</summary>
    public void Append(string json)
    {
        try
        {
            _lines.Add(json);
            Interlocked.Increment(ref _appended);
        }
        catch (InvalidOperationException)
        {
            _error($"The event log {Path} is closed; an event was not written.");
        }
    }

    /// <summary>Waits until every line appended so far is on disk, or the time is up; true when it is.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var target = Interlocked.Read(ref _appended);
        var until = DateTime.UtcNow + timeout;
        while (Interlocked.Read(ref _written) < target)
        {
            if (DateTime.UtcNow > until || !_writer.IsAlive) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    private void Write()
    {
        FileStream? file = null;
        try
        {
            foreach (var first in _lines.GetConsumingEnumerable())
            {
                var batch = new StringBuilder(first).Append('\n');
                var count = 1;
                while (_lines.TryTake(out var more))
                {
                    batch.Append(more).Append('\n');
                    count++;
                }
                try
                {
                    if (file == null)
                    {
                        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                        // Unbuffered: each batch goes to the disk in its own write, so a full disk fails that write and
                        // nothing is left buffered for Dispose to fail on again.
                        file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                    }
                    file.Write(Encoding.UTF8.GetBytes(batch.ToString()));
                    file.Flush();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _error($"Could not write the event log {Path}: {e.Message}");
                    Close(file);
                    file = null;
                }
                Interlocked.Add(ref _written, count);
            }
        }
        finally
        {
            Close(file);
        }
    }

    // A full disk must never end the program from this thread: an exception here would.
    private void Close(FileStream? file)
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _error($"Could not close the event log {Path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        _lines.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(2));
    }
}
