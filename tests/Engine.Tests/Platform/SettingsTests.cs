/*
 * Tests how Settings keeps typed values on disk: saving through a temp file, setting damaged files
 * aside and following a moved data folder. Settings is static, so each test gets a new
 * HeadlessHost, which supplies the data folder and the captured log. A typical test saves or
 * plants a file, calls Restart to drop memory, and checks what the next read returns. The file is
 * loaded by the first read of a key, so a planted file has to be written before that read.
 */
using Engine.Testing;

namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class SettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Asked for anew at each use, because the path follows Application.PersistentDataPath, which
    /// some tests change.
    /// </summary>
    private static string MainFile => Settings.FilePath;

    /// <summary>What a restart does: forget memory, read the file again.</summary>
    private static void Restart() => Settings.Reset();

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        Settings.SetInt("opens", 3);
        Settings.SetFloat("volume", 0.25f);
        // JSON has no number for infinity, so this value fails to come back if it is written as a
        // plain number.
        Settings.SetFloat("odd", float.PositiveInfinity);
        Settings.SetString("name", "ä \"quoted\"");
        Settings.SetInt("gone", 1);
        Settings.DeleteKey("gone");
        Assert.True(Settings.Save());

        Restart();
        Assert.Equal(3, Settings.GetInt("opens"));
        Assert.Equal(0.25f, Settings.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, Settings.GetFloat("odd"));
        Assert.Equal("ä \"quoted\"", Settings.GetString("name"));
        Assert.False(Settings.HasKey("gone"));
        Assert.Equal(-1, Settings.GetInt("gone", -1));
        // A value read as another type gives the default, like a missing key.
        Assert.Equal(7, Settings.GetInt("name", 7));
        Assert.Equal("x", Settings.GetString("opens", "x"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk_until_save()
    {
        Settings.SetInt("a", 1);
        // Reset drops pending changes without writing them, unlike a move of the data folder,
        // which saves them first.
        Restart();
        Assert.False(Settings.HasKey("a"));
    }

    [Fact]
    public void A_crash_between_temp_write_and_rename_keeps_the_previous_value()
    {
        Settings.SetInt("coins", 10);
        Settings.Save();

        Settings.SetInt("coins", 20);
        // The hook runs once the temp file is written and before it replaces the main file. Its
        // exception must pass through Save instead of becoming a false result.
        Settings.BeforeCommit = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => Settings.Save());
        Assert.True(File.Exists(MainFile + ".tmp")); // the crash left the new file beside the old one

        // The hook must be gone after this, or the Save further down would throw again. The first
        // read must find 10 in the main file, and the leftover temp file must have been removed by
        // then.
        Restart();
        Assert.Equal(10, Settings.GetInt("coins"));
        Assert.False(File.Exists(MainFile + ".tmp"));

        // Saving works again afterwards.
        Settings.SetInt("coins", 30);
        Assert.True(Settings.Save());
        Restart();
        Assert.Equal(30, Settings.GetInt("coins"));
    }

    [Fact]
    public void A_half_written_temp_file_is_ignored()
    {
        Settings.SetString("k", "old");
        Settings.Save();
        // The JSON stops inside a string, as if the write had been cut off. Such a leftover is
        // expected after a crash, so no error may be logged for it.
        File.WriteAllText(MainFile + ".tmp", "{\"k\": {\"string\": \"ne");
        Restart();
        Assert.Equal("old", Settings.GetString("k"));
        Assert.Empty(_host.LogLines(LogType.Error));
    }

    /// <summary>
    /// A cut-off object, valid JSON whose root is an array instead of an object, an empty file and
    /// a run of zero bytes: each must count as unreadable.
    /// </summary>
    public static TheoryData<byte[]> Garbage => new()
    {
        "{\"k\": {\"int\": 4"u8.ToArray(),
        "[1, 2]"u8.ToArray(),
        Array.Empty<byte>(),
        new byte[64], // zeros, what a power cut can leave
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void A_garbage_file_is_logged_kept_aside_and_reads_empty(byte[] content)
    {
        // Nothing has been saved yet, so the folder may be missing, and File.WriteAllBytes does
        // not create it.
        Directory.CreateDirectory(Path.GetDirectoryName(MainFile)!);
        File.WriteAllBytes(MainFile, content);

        // This read triggers the load, which moves the bad file aside and leaves the default to be
        // returned.
        Assert.Equal(5, Settings.GetInt("k", 5));

        var error = Assert.Single(_host.LogLines(LogType.Error));
        Assert.Contains(MainFile, error);
        Assert.Equal(content, File.ReadAllBytes(MainFile + ".corrupt"));
        Assert.False(File.Exists(MainFile));

        // A second bad file does not overwrite the first one kept aside.
        Restart();
        File.WriteAllBytes(MainFile, "nope"u8.ToArray());
        // Called only to trigger the load; its answer does not matter.
        Settings.HasKey("k");
        Assert.Equal("nope", File.ReadAllText(MainFile + ".corrupt1"));
        Assert.Equal(content, File.ReadAllBytes(MainFile + ".corrupt"));
    }

    [Fact]
    public void A_value_of_unknown_form_is_dropped_with_a_warning_and_the_rest_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(MainFile)!);
        // Only a has the right form. The value of b is a bare number without its type, and c holds
        // a fraction under int, so two warnings are due.
        File.WriteAllText(MainFile, "{\"a\": {\"int\": 2}, \"b\": 7, \"c\": {\"int\": 1.5}}");
        Assert.Equal(2, Settings.GetInt("a"));
        Assert.False(Settings.HasKey("b"));
        Assert.False(Settings.HasKey("c"));
        Assert.Equal(2, _host.LogLines(LogType.Warning).Count(l => l.Contains(MainFile)));
    }

    [Fact]
    public void A_file_with_dropped_values_is_copied_aside_before_the_next_save_writes_over_it()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(MainFile)!);
        // The bare 0.5 is dropped on load, so the next save writes a file without it. The copy is
        // then the only place where the hand-made value survives.
        const string handMade = "{\"a\": {\"int\": 2}, \"volume\": 0.5}";
        File.WriteAllText(MainFile, handMade);
        Assert.Equal(2, Settings.GetInt("a"));
        Settings.SetInt("a", 3);
        Assert.True(Settings.Save());

        Assert.DoesNotContain("volume", File.ReadAllText(MainFile));
        Assert.Equal(handMade, File.ReadAllText(MainFile + ".corrupt"));
        Assert.Contains(_host.LogLines(LogType.Log), l => l.Contains(MainFile + ".corrupt"));

        // A sound file read again makes no copy.
        Restart();
        Assert.Equal(3, Settings.GetInt("a"));
        Assert.False(File.Exists(MainFile + ".corrupt1"));
    }

    [Fact]
    public void A_save_that_cannot_write_logs_the_file_and_keeps_the_values()
    {
        // A folder cannot be created below a plain file, so the save fails without relying on
        // permissions or a full disk.
        var blocker = Path.Combine(_host.UserDataFolder, "blocker");
        Directory.CreateDirectory(_host.UserDataFolder);
        File.WriteAllText(blocker, "a file where a folder should be");
        Application.PersistentDataPath = Path.Combine(blocker, "data");

        Settings.SetInt("k", 9);
        Assert.False(Settings.Save());
        Assert.Contains(Settings.FilePath, Assert.Single(_host.LogLines(LogType.Error)));
        Assert.Equal(9, Settings.GetInt("k"));
    }

    [Fact]
    public void Moving_the_user_data_folder_saves_pending_changes_where_they_were_loaded()
    {
        var first = Settings.FilePath;
        Settings.SetInt("k", 1);
        // Setting the path must write the pending k to the first file without a call to Save.
        // Reads then use the new folder, which has no file, so k is missing there.
        Application.PersistentDataPath = Path.Combine(_host.UserDataFolder, "other");
        Assert.True(File.Exists(first));
        Assert.False(Settings.HasKey("k"));
    }

    private sealed class SimulatedCrash : Exception { }
}
