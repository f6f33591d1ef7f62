/*
 * Checks the application's global state: where data is kept, its version, platform, pausing and
 * quitting. The tests change static members of Application, Settings and Debug, so the class joins
 * the "Engine" collection, whose tests xUnit does not run in parallel with each other. A headless
 * host is set up before each test and disposed after it.
 */
using Engine.Testing;

namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class ApplicationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a host.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_data_dir_override_holds_settings_and_the_log_file()
    {
        var dir = Path.Combine(_host.UserDataFolder, "custom");
        Application.PersistentDataPath = dir;
        Settings.SetInt("k", 1);
        Settings.Save();
        Assert.True(File.Exists(Path.Combine(dir, "settings.json")));

        // Folder and version are set before the log is opened, as its path and first line depend
        // on them.
        Application.Version = "7.8.9-test";
        Application.OpenLog();
        Debug.Log("to the file");
        // Closed first so that the lines are written out and the file can be read.
        Debug.CloseLogFile();
        var lines = File.ReadAllLines(Path.Combine(dir, "logs", "game.log"));
        // Each line carries its time of day first; the run's first line names the program and its version.
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} rhythm 7\.8\.9-test \(", lines[0]);
        Assert.EndsWith(" to the file", lines[1]);
    }

    [Fact]
    public void The_version_is_the_entry_modules_without_its_source_revision()
    {
        // The test runner is the entry module here; whatever its version, no "+revision" tail is shown.
        Assert.DoesNotContain('+', Application.Version);
        Assert.Matches(@"^\d+\.\d+", Application.Version);
    }

    [Fact]
    public void A_host_on_a_given_user_data_folder_keeps_it_so_the_next_host_there_reads_what_was_saved()
    {
        var folder = Path.Combine(_host.UserDataFolder, "kept");
        // The first host is disposed before the second starts, so the value can only come back
        // through the folder.
        using (var first = new HeadlessHost(folder))
        {
            Assert.Equal(Path.GetFullPath(folder), Application.PersistentDataPath);
            Settings.SetInt("k", 7);
            Settings.Save();
        }
        Assert.True(File.Exists(Path.Combine(folder, "settings.json")));
        using var second = new HeadlessHost(540, 960, folder);
        // The fallback 0 differs from the saved 7, so a lost value would show.
        Assert.Equal(7, Settings.GetInt("k", 0));
    }

    [Theory]
    [InlineData("/xdg/home", "/xdg/home/rhythm")]
    [InlineData("relative/ignored", null)]
    [InlineData("", null)]
    public void The_default_user_data_folder_follows_xdg(string xdg, string? expected)
    {
        // Environment variables belong to the whole process, so the old value is put back even
        // when the assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Runtime.ResetAll(); // drop the host's override
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            // An empty or relative value is ignored, and the path falls back to .local/share under
            // the user's home.
            expected ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "rhythm");
            Assert.Equal(expected, Application.PersistentDataPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
            // ResetAll dropped the host's folder; set it again before the host is disposed.
            Application.PersistentDataPath = _host.UserDataFolder;
        }
    }

    [Fact]
    public void The_platform_is_a_desktop_player_until_overridden_and_reset_restores_it()
    {
        // Kept for comparison after the reset, since the value depends on the system running the
        // test.
        var desktop = Application.Platform;
        Assert.DoesNotContain(desktop, new[] { 0, 7, 8, 11 });
        if (OperatingSystem.IsLinux()) Assert.Equal(RuntimePlatform.LinuxPlayer, desktop);
        Assert.False(Application.IsEditor);

        Application.Platform = RuntimePlatform.Android;
        // Platform values are plain integers, and 11 is the one for Android, among those ruled out
        // for a desktop above.
        Assert.Equal(11, Application.Platform);
        Assert.False(Application.IsEditor);
        Application.Platform = RuntimePlatform.WindowsEditor;
        Assert.True(Application.IsEditor);
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);

        Runtime.ResetAll();
        Assert.Equal(desktop, Application.Platform);
    }

    private sealed class PauseProbe : Component, IApplicationPauseHandler
    {
        /// <summary>
        /// Keeps each call in order, so a repeated or missing one shows up as well as a wrong
        /// value.
        /// </summary>
        public readonly List<bool> Seen = new();
        public void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void Pause_reaches_the_event_and_active_handler_components_once_per_change()
    {
        var events = new List<bool>();
        Application.ApplicationPaused += events.Add;
        var active = GameObject.Create<PauseProbe>("active");
        var inactive = GameObject.Create<PauseProbe>("inactive");
        inactive.GameObject.SetActive(false);

        Application.SetPaused(true);
        // Already paused, so this must reach no one.
        Application.SetPaused(true);
        Application.SetPaused(false);

        Assert.Equal(new[] { true, false }, events);
        Assert.Equal(new[] { true, false }, active.Seen);
        Assert.Empty(inactive.Seen);
    }

    [Fact]
    public void Quit_saves_pending_settings_and_raises_quitting_once()
    {
        var raised = 0;
        Application.Quitting += () => raised++;
        Settings.SetString("last", "song");
        Application.Quit();
        Application.Quit();
        Assert.True(Application.IsQuitting);
        Assert.Equal(1, raised);
        // Drops the values in memory, so the next read shows that quitting saved them without a
        // call to Save.
        Settings.Reset();
        Assert.Equal("song", Settings.GetString("last"));
    }
}
