/*
 * Puts the progress store through damaged saves, failed writes and interrupted purchases, and
 * checks what survives. The usual path is to fill the save folder, call Start to open a store on
 * it, then compare the store's values with the main file, its backup and any copy set aside. Start
 * resets the runtime, so calling it again acts as a restart, and the store it returned earlier
 * must no longer be used. Write failures come from a directory blocking the temporary file's path
 * or from a small disk that is filled up. Some tests use a whole menu or play scene, which has a
 * host and save folder of its own.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Testing;
using Game.Tests.Fixtures;
using Game.Core;
using Game.Meta;

namespace Game.Tests.Meta;

/// <summary>The progress store against bad save files, failing disks and kills between writes.</summary>
[Collection("Game")]
public sealed class ProgressFaultTests : IDisposable
{
    /// <summary>
    /// Owns the temporary user data folder and the captured log. Both outlast a call to Start, so a
    /// test can compare files and log lines across several starts.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly string _dir;

    public ProgressFaultTests() => _dir = Path.Combine(_host.UserDataFolder, "saves");
    public void Dispose() => _host.Dispose();

    private string MainFile => Path.Combine(_dir, SaveFile.DefaultFileName);
    private string BackupFile => MainFile + ".bak";

    /// <summary>
    /// Resets the runtime and opens a new store on the same folder. The component is added to an
    /// inactive object so that its SaveFile is in place before activation loads it; one frame later
    /// the store must be initialized, however bad the file was.
    /// </summary>
    private GameDataHandler Start()
    {
        Runtime.ResetAll();
        var go = new GameObject("GameData");
        go.SetActive(false);
        var store = go.AddComponent<GameDataHandler>();
        store.SaveFile = new SaveFile(_dir);
        go.SetActive(true);
        _host.Step();
        Assert.True(store.Initialized);
        return store;
    }

    private static SongSetup Song(uint id, uint cost) => TestSongs.Make(100, [null, 60], id: id, cost: cost);

    /// <summary>A player with 120 coins, song 4 and a result for level 7, saved and backed up.</summary>
    private void SeedGoodProgress()
    {
        // Makes three changes, each saved. Tests that lose the main file rely on the backup
        // holding the last of them as well.
        var store = Start();
        store.EarnCurrency(120);
        store.UnlockSong(Song(4, 0));
        store.SaveLevel(7, 500, 2);
    }

    /// <summary>
    /// Parses the file directly, so the result shows what is on disk and not what a store holds in
    /// memory. A missing key gives null, which no expected number equals.
    /// </summary>
    private static uint? CurrencyIn(string path) => (uint?)JsonNode.Parse(File.ReadAllText(path))![GameDataHandler.CurrencyKeyString];

    /// <summary>
    /// One bad value is enough to prefer the backup as a whole. Where the file holds a valid
    /// Currency of 3, for example, the balance must still be 120. The large number is beyond uint,
    /// whose maximum is 4294967295.
    /// </summary>
    [Theory]
    [InlineData("""{"Currency": "lots", "UnlockedSongs": [4], "SavedLevels": []}""")]
    [InlineData("""{"Currency": 12345678901234567890, "UnlockedSongs": [4], "SavedLevels": []}""")]
    [InlineData("""{"Currency": null, "UnlockedSongs": [4], "SavedLevels": []}""")]
    [InlineData("""{"Currency": -5, "UnlockedSongs": [4], "SavedLevels": []}""")]
    [InlineData("""{"Currency": 3, "UnlockedSongs": "all", "SavedLevels": []}""")]
    [InlineData("""{"Currency": 3, "UnlockedSongs": [4], "SavedLevels": [null]}""")]
    [InlineData("""{"Currency": 3, "UnlockedSongs": [4], "SavedLevels": {"Id": 7}}""")]
    [InlineData("""{"Currency": 3, "SavedLevels": [{"Id": 7, "Score": 1, "Score": 2}]}""")] // found by the fuzzer: a repeated key threw
    public void A_file_with_unusable_values_is_kept_aside_and_the_good_backup_is_used_and_kept(string bad)
    {
        SeedGoodProgress();
        File.WriteAllText(MainFile, bad);

        var store = Start();
        Assert.Equal(120u, store.Currency);
        Assert.Equal(new uint[] { 4 }, store.UnlockedSongs);
        Assert.Equal(2u, store.GetStarsForLevel(7));
        var aside = Assert.Single(Directory.GetFiles(_dir, "*.unreadable-*"));
        // The copy must match the bad text exactly, so nothing the player had is lost by the
        // recovery.
        Assert.Equal(bad, File.ReadAllText(aside));

        // Start-up writes early (it unlocks the free songs); the backup must still hold the player's values.
        store.UnlockSong(Song(5, 0));
        Assert.Equal(120u, CurrencyIn(BackupFile));
        Assert.Equal(120u, CurrencyIn(MainFile));
    }

    [Fact]
    public void Without_a_backup_an_unusable_value_takes_its_default_the_rest_is_kept_and_the_original_is_set_aside()
    {
        Directory.CreateDirectory(_dir);
        // A negative balance falls back to 0, while the list loses only its repeated 3 and the
        // text entry, leaving 3 and 9.
        const string bad = """{"Currency": -5, "UnlockedSongs": [3, 3, "x", 9]}""";
        File.WriteAllText(MainFile, bad);

        var store = Start();
        Assert.Equal(0u, store.Currency);
        Assert.Equal(new uint[] { 3, 9 }, store.UnlockedSongs);
        Assert.Equal(bad, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "*.unreadable-*"))));
        Assert.Contains(_host.LogLines(LogType.Error), l => l.Contains("\"Currency\" is -5"));

        // Written back in good form at once: the next start is clean and keeps no second copy.
        var saved = JsonNode.Parse(File.ReadAllText(MainFile))!;
        Assert.Equal("[3,9]", saved[GameDataHandler.UnlockedSongsKeyString]!.ToJsonString());
        Assert.Equal(0u, (uint?)saved[GameDataHandler.CurrencyKeyString]);
        // Counted before the second start: an equal count afterwards shows that the rewritten file
        // raised no new error.
        var errorsBefore = _host.LogLines(LogType.Error).Count();
        store = Start();
        Assert.Equal(new uint[] { 3, 9 }, store.UnlockedSongs);
        Assert.Single(Directory.GetFiles(_dir, "*.unreadable-*"));
        Assert.Equal(errorsBefore, _host.LogLines(LogType.Error).Count());
    }

    [Fact]
    public void A_50_megabyte_save_of_millions_of_repeats_is_read_in_one_pass_kept_aside_once_and_written_back_clean()
    {
        Directory.CreateDirectory(_dir);
        using (var w = new StreamWriter(MainFile))
        {
            // The list opens with one 4, followed by 25 million two-byte repeats, which gives
            // about 50 MB. The 9 and the text come last, so they are reached only if the reader
            // goes through the whole list.
            w.Write("""{"Currency": 77, "SavedLevels": [{"Id": 7, "Score": 500, "Stars": 2}], "UnlockedSongs": [4""");
            for (var i = 0; i < 25_000_000; i++) w.Write(",4");
            w.Write(", 9, \"x\"]}");
        }
        Assert.True(new FileInfo(MainFile).Length > 50_000_000);

        // Counts allocations of this thread, on which Start runs. The limit of 300 MB spread over
        // 25 million entries is 12 bytes each, too little for an object per entry.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var store = Start();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.Equal(77u, store.Currency);
        Assert.Equal(new uint[] { 4, 9 }, store.UnlockedSongs);
        Assert.Equal(2u, store.GetStarsForLevel(7));
        // The file's bytes and little more: no node, string or log line per entry.
        Assert.True(allocated < 300_000_000, $"reading the save allocated {allocated / 1e6:0} MB");
        // Guards against a message that quotes the list or names every repeat.
        var longest = _host.LogLines(LogType.Error).Max(l => l.Length);
        Assert.True(longest < 4000, $"a log line of {longest} characters");
        Assert.Contains(_host.LogLines(LogType.Error), l => l.Contains("entries past the first") && l.Contains("\"UnlockedSongs\""));

        Assert.True(new FileInfo(MainFile).Length < 1000); // written back in good form
        Assert.Single(Directory.GetFiles(_dir, "*.unreadable-*"));
        var errorsBefore = _host.LogLines(LogType.Error).Count();
        store = Start();
        Assert.Equal((77u, 2), (store.Currency, store.UnlockedSongs.Count));
        Assert.Single(Directory.GetFiles(_dir, "*.unreadable-*"));
        Assert.Equal(errorsBefore, _host.LogLines(LogType.Error).Count());
    }

    [Fact]
    public void A_save_larger_than_any_real_one_is_not_read_but_set_aside_and_the_backup_used()
    {
        SeedGoodProgress();
        // One byte over the limit. SetLength gives the file its size without the test writing any
        // content, so the length alone must cause the refusal.
        using (var f = new FileStream(MainFile, FileMode.Create)) f.SetLength(SaveFile.MaxFileBytes + 1);
        var store = Start();
        Assert.Equal(120u, store.Currency);
        Assert.Contains(_host.LogLines(LogType.Error), l => l.Contains("MB a save file may be"));
        Assert.Single(Directory.GetFiles(_dir, "*.unreadable-*"));
    }

    [Fact]
    public void A_null_level_record_is_skipped_and_start_up_ends_with_the_menu()
    {
        using var menu = new MenuScene();
        Directory.CreateDirectory(menu.Host.UserDataFolder);
        // Written before StartUp and without a backup, so the usable parts of this file must be
        // taken. Of the two records for level 7 the first wins, and the 3 stars of the second are
        // not merged in.
        File.WriteAllText(Path.Combine(menu.Host.UserDataFolder, SaveFile.DefaultFileName),
            """{"Currency": 5, "SavedLevels": [null, {"Id": 7, "Score": 500, "Stars": 2}, {"Id": 7, "Score": 9, "Stars": 3}]}""");
        menu.StartUp(MenuScene.Song(7, 0));

        Assert.True(menu.Store.Initialized);
        // The loading screen may be destroyed or merely hidden; either counts as finished.
        Assert.True(menu.Loading.GameObject == null || !menu.Host.IsShown(menu.Loading.GameObject));
        Assert.True(menu.Host.IsShown(menu.Menu.mainMenuParent!));
        Assert.Equal(5u, menu.Store.Currency);
        var level = Assert.Single(menu.Store.SavedLevels);
        Assert.Equal((7u, 500u, 2u), (level.Id, level.Score, level.Stars));
        Assert.Contains(menu.Host.LogLines(LogType.Error), l => l.Contains("\"SavedLevels\"[0] is null"));
        Assert.Contains(menu.Host.LogLines(LogType.Error), l => l.Contains("\"SavedLevels\"[2] repeats level 7"));
    }

    /// <summary>A folder where the temporary save file would go makes every write fail, as a full disk does.</summary>
    private void BreakDisk() => Directory.CreateDirectory(MainFile + AtomicFile.TempSuffix);
    /// <summary>
    /// Directory.Delete without the recursive flag needs an empty folder, which BreakDisk left
    /// there.
    /// </summary>
    private void MendDisk() => Directory.Delete(MainFile + AtomicFile.TempSuffix);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_save_keeps_the_values_and_is_retried_at_the_next_change_or_at_exit(bool atExit)
    {
        var store = Start();
        // Saved while the disk still works, so the main file has a known 10 to fall back on. The
        // next 30 reach memory only, giving 40 there against 10 on disk.
        store.EarnCurrency(10);
        BreakDisk();
        store.EarnCurrency(30);
        store.SaveLevel(7, 500, 3);
        Assert.Equal(40u, store.Currency);
        Assert.True(store.SavePending);
        Assert.Equal(10u, CurrencyIn(MainFile));
        Assert.Contains(_host.LogLines(LogType.Error), l => l.Contains("Could not save the progress"));

        MendDisk();
        // Two ways to trigger the retry: quitting with a save pending, or another change that
        // saves everything, including the values that failed before.
        if (atExit) Application.Quit();
        else store.UnlockSong(Song(4, 0));
        Assert.False(store.SavePending);

        store = Start();
        Assert.Equal(40u, store.Currency);
        Assert.Equal(3u, store.GetStarsForLevel(7));
        // The retried save must reach the backup too, not just the main file.
        Assert.Equal(40u, CurrencyIn(BackupFile));
    }

    [SkippableFact]
    public void On_a_real_full_disk_that_also_holds_the_log_the_coins_stay_in_memory_and_are_saved_once_space_returns()
    {
        using var disk = SmallDisk.TryMount(256, out var why);
        // Mounting may be impossible on this machine, in which case the test is skipped with the
        // reason given.
        Skip.If(disk == null, why);
        var store = Start();
        // Swapped after start-up, so the store begins empty from the usual folder and its later
        // saves go to the small disk.
        store.SaveFile = new SaveFile(disk!.Root);
        Debug.OpenLogFile(Path.Combine(disk.Root, "logs", "game.log"));
        try
        {
            store.EarnCurrency(10);
            // Done after the first 10 coins are saved, so the disk already holds a good file when
            // space runs out.
            disk.Fill();
            store.EarnCurrency(30); // the save fails, and so does the log line saying so: neither may throw
            store.SaveLevel(7, 500, 3);
            Assert.True(store.SavePending);
            Assert.Contains(_host.LogLines(LogType.Error), l => l.Contains("Could not save the progress"));

            disk.Free();
            Application.Quit();
            Assert.False(store.SavePending);
        }
        finally { Debug.CloseLogFile(); }
        // A new SaveFile reads the disk afresh, which proves that the 40 coins were written and
        // not just remembered. The log was closed first, while its disk was still mounted.
        var saved = new SaveFile(disk.Root);
        Assert.Equal(40u, saved.Load<uint>(GameDataHandler.CurrencyKeyString, 0));
        Assert.Equal(40u, CurrencyIn(saved.BackupPath));
    }

    [Fact]
    public void A_backup_that_cannot_be_copied_back_still_gives_its_values_and_start_up_ends()
    {
        SeedGoodProgress();
        // With the main file gone and its temporary path blocked, the backup can be read but not
        // copied back.
        File.Delete(MainFile);
        BreakDisk();
        var store = Start();
        Assert.Equal(120u, store.Currency);
        Assert.Equal(2u, store.GetStarsForLevel(7));
        MendDisk();
        // The first change after the disk works again writes the full state: 120 from the backup
        // plus 1.
        store.EarnCurrency(1);
        Assert.Equal(121u, CurrencyIn(MainFile));
    }

    [Fact]
    public void A_run_that_cannot_save_its_result_still_opens_the_victory_screen()
    {
        using var scene = new HudScene(tapEvents: 1);
        // Blocks the save file of the scene's own host; BreakDisk would block the folder of this
        // class instead. It is done before the run starts so that the result cannot be saved.
        Directory.CreateDirectory(Path.Combine(scene.Host.UserDataFolder, SaveFile.DefaultFileName + AtomicFile.TempSuffix));
        scene.StartRun();
        // Hits the single tap event, so the run earns coins and there is something unsaved to
        // check.
        scene.Controller.OnFingerDownAt(HudScene.TapSample(0));
        scene.Wait(2.5);
        Assert.True(scene.IsShown(scene.Gui.winningScreen));
        Assert.True(scene.Data.Currency > 0);
        Assert.True(scene.Data.SavePending);
    }

    /// <summary>
    /// In plain uint arithmetic the first case would wrap to 4 and the second to one below the
    /// maximum. Adding 0 must leave the balance alone.
    /// </summary>
    [Theory]
    [InlineData(uint.MaxValue - 5, 10u, uint.MaxValue)]
    [InlineData(uint.MaxValue, uint.MaxValue, uint.MaxValue)]
    [InlineData(7u, 0u, 7u)]
    public void Earned_currency_saturates_instead_of_wrapping(uint balance, uint earned, uint expected)
    {
        var store = Start();
        store.EarnCurrency(balance);
        store.EarnCurrency(earned);
        Assert.Equal(expected, store.Currency);
    }

    [Fact]
    public void Losing_more_than_the_balance_leaves_zero()
    {
        var store = Start();
        store.EarnCurrency(5);
        // 5 - 9 would wrap to a huge uint, so the loss has to stop at 0.
        store.LoseCurrency(9);
        Assert.Equal(0u, store.Currency);
    }

    /// <summary>A kill right after the n-th file of a purchase reached the disk.</summary>
    private sealed class SimulatedKill : Exception;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_kill_during_a_purchase_never_takes_the_coins_without_the_song(int killAfterWrite)
    {
        var store = Start();
        store.EarnCurrency(150);
        var writes = 0;
        // Installed after the 150 coins are saved, so it counts writes of the purchase alone. With
        // a value of 1 the first commit goes through and the second throws. If there are fewer
        // commits than the limit allows, the purchase simply completes.
        store.SaveFile.BeforeCommit = _ => { if (++writes > killAfterWrite) throw new SimulatedKill(); };
        try { store.PurchaseSong(Song(4, 100)); }
        catch (SimulatedKill) { }

        store = Start();
        // Read by a fresh store, whose SaveFile has no hook. Just two outcomes pass: nothing
        // happened (150, locked) or all of it did (50, unlocked). Coins gone without the song, or
        // a song for free, fails.
        var state = (store.Currency, store.GetSongUnlocked(Song(4, 100)));
        Assert.Contains(state, new[] { (150u, false), (50u, true) });
    }
}
