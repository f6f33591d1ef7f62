/*
 * Checks the normal life of the progress store: earning, buying, unlocking, saving results and
 * finding them again after a restart. Start opens a store on the test's save folder, and Restart
 * first clears the runtime so that values can come only from disk. After a Restart the test must
 * go on with the returned store. The host lives for the whole test, so the folder and the log
 * carry over from one start to the next.
 */
using Engine;
using Engine.Testing;
using Game.Tests.Fixtures;
using Game.Core;
using Game.Meta;

namespace Game.Tests.Meta;

[Collection("Game")]
public sealed class ProgressStoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir;

    public ProgressStoreTests() => _dir = Path.Combine(_host.UserDataFolder, "saves");
    public void Dispose() => _host.Dispose();

    private GameDataHandler Start()
    {
        // The object is inactive while the component gets its SaveFile, because activation starts
        // the loading; the step then gives it a frame to finish.
        var go = new GameObject("GameData");
        go.SetActive(false);
        var store = go.AddComponent<GameDataHandler>();
        store.SaveFile = new SaveFile(_dir);
        go.SetActive(true);
        _host.Step();
        Assert.True(store.Initialized);
        return store;
    }

    /// <summary>Ends the scene and opens a new store on the same folder, as a new start of the program would.</summary>
    private GameDataHandler Restart()
    {
        // Without the reset the old store would still be alive in the scene beside the new one.
        // Unlike Restart, Start does not clear anything itself.
        Runtime.ResetAll();
        return Start();
    }

    private static SongSetup Song(uint id, uint cost) => TestSongs.Make(100, [null, 60], id: id, cost: cost);

    [Fact]
    public void A_first_start_has_nothing_and_saves_nothing()
    {
        var store = Start();
        Assert.Equal(0u, store.Currency);
        Assert.Empty(store.UnlockedSongs);
        Assert.Empty(store.SavedLevels);
        Assert.Equal(0u, store.GetStarsForLevel(3));
        Assert.Equal(0u, store.GetScoreForLevel(3));
        // Opening the store must not create a file; it appears with the first change.
        Assert.False(File.Exists(store.SaveFile.FilePath));
    }

    [Fact]
    public void Results_are_kept_per_difficulty_and_the_file_stays_as_older_versions_read_it()
    {
        var store = Start();
        // The id is 2147483649, one step beyond what a signed int holds safely as a positive
        // value, so a conversion to int on the way to the file would show up here.
        store.SaveLevel(0x8000_0001, 400, 2, "Expert", isDefault: true);
        store.SaveLevel(0x8000_0001, 900, 3, "Hard", isDefault: false);
        // A weaker second play on Hard: 900 points and 3 stars must stay.
        store.SaveLevel(0x8000_0001, 100, 1, "Hard", isDefault: false);

        store = Restart();
        Assert.Equal((2u, 400u), (store.GetStarsForLevel(0x8000_0001), store.GetScoreForLevel(0x8000_0001)));
        Assert.Equal((3u, 900u), store.GetResultForDifficulty(0x8000_0001, "Hard"));
        // A difficulty that was never played gives zeros, and neither the default's result nor an
        // error.
        Assert.Equal((0u, 0u), store.GetResultForDifficulty(0x8000_0001, "Medium"));

        // The three keys read as before, without a fault; the results by difficulty are a key of their own.
        var read = ProgressValues.Read(store.SaveFile.Data);
        // The plain record must hold the default's 400 and 2; the better Hard result may not leak
        // into it.
        Assert.Empty(read.Problems);
        Assert.Equal([(0x8000_0001u, 400u, 2u)], read.SavedLevels.Select(l => (l.Id, l.Score, l.Stars)));
        Assert.True(store.SaveFile.Data.ContainsKey(GameDataHandler.SavedDifficultiesKeyString));
    }

    [Fact]
    public void Every_change_is_saved_and_backed_up_and_survives_a_restart()
    {
        var store = Start();
        store.EarnCurrency(150);
        Assert.True(store.PurchaseSong(Song(4, 100)));
        store.SaveLevel(7, 500, 1);
        store.SaveLevel(7, 300, 3); // the best score and the best stars may come from different plays

        store = Restart();
        Assert.Equal(50u, store.Currency);
        Assert.Equal(new uint[] { 4 }, store.UnlockedSongs);
        var level = Assert.Single(store.SavedLevels);
        // Score and stars are kept as separate maxima: 500 from the first play and 3 stars from
        // the second.
        Assert.Equal((7u, 500u, 3u), (level.Id, level.Score, level.Stars));
        Assert.True(File.Exists(store.SaveFile.BackupPath));
    }

    [Fact]
    public void A_missing_save_file_is_restored_from_the_backup()
    {
        var store = Start();
        store.EarnCurrency(42);
        // After a single save the backup must already hold the 42 coins, since nothing else is
        // left to restore from.
        File.Delete(store.SaveFile.FilePath);
        store = Restart();
        Assert.Equal(42u, store.Currency);
        Assert.True(File.Exists(store.SaveFile.FilePath));
    }

    [Fact]
    public void An_unreadable_save_file_is_kept_aside_and_the_backup_is_used()
    {
        var store = Start();
        store.EarnCurrency(77);
        // Not valid JSON at all, so no value can be rescued from it and the backup has to supply
        // them.
        File.WriteAllText(store.SaveFile.FilePath, "{ torn");
        store = Restart();
        Assert.Equal(77u, store.Currency);
        var aside = Directory.GetFiles(_dir, "*.unreadable-*");
        Assert.Single(aside);
        Assert.Equal("{ torn", File.ReadAllText(aside[0]));
        Assert.Contains(_host.LogLines(LogType.Error), l => l.Contains("cannot be read") && l.Contains(store.SaveFile.FilePath));
    }

    /// <summary>
    /// The price must be covered in full: 99 against 100 is refused and takes nothing, while 150
    /// leaves 50.
    /// </summary>
    [Theory]
    [InlineData(99u, 100u, false, 99u)]
    [InlineData(150u, 100u, true, 50u)]
    [InlineData(100u, 100u, true, 0u)] // an equal balance is enough and leaves 0
    public void Purchases_need_the_balance(uint balance, uint cost, bool bought, uint left)
    {
        var store = Start();
        store.EarnCurrency(balance);
        var song = Song(9, cost);
        Assert.Equal(bought, store.PurchaseSong(song));
        Assert.Equal(left, store.Currency);
        // Unlocking has to agree with payment, so a refused purchase leaves the song locked.
        Assert.Equal(bought, store.GetSongUnlocked(song));
    }

    [Fact]
    public void Unlocking_an_unlocked_song_neither_duplicates_it_nor_writes_the_file()
    {
        var store = Start();
        var song = Song(5, 0);
        store.UnlockSong(song);
        // Removing the file makes a second write visible: if the repeated unlock saved anything,
        // the file would be back.
        File.Delete(store.SaveFile.FilePath);
        store.UnlockSong(song);
        Assert.Equal(new uint[] { 5 }, store.UnlockedSongs);
        Assert.False(File.Exists(store.SaveFile.FilePath));
    }
}
