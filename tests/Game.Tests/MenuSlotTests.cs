/*
 * Drives the song list of the main menu through real taps and compares the slots with the saved
 * progress. A test seeds a balance and stars if it needs them, passes songs to StartUp, which
 * builds the slots, and then looks slots up by song id. Taps go through the screen, so an overlay
 * lying on a button takes the tap as it would for a player. Results are read from the slot's own
 * fields, from the store in memory and from the save on disk. A second class covers the switch
 * between difficulties of one song.
 */
using Game.Tests.Fixtures;
using Game.Meta;
using Game.Core;

namespace Game.Tests;

[Collection("Game")]
public sealed class MenuSlotTests
{
    /// <summary>
    /// Uses the state in the hierarchy, so a star counts as shown only while its parents are active
    /// too; the menu must be open when this is called.
    /// </summary>
    private static bool[] StarsShown(SongSlotScript slot) => slot.stars.Select(s => s.ActiveInHierarchy).ToArray();

    [Fact]
    public void Slots_run_cheapest_first_and_equal_costs_keep_their_bank_order()
    {
        using var scene = new MenuScene();
        // The two songs at 50 surround the free one in the bank, so a sort that does not keep
        // equal keys in order could swap them.
        scene.StartUp(MenuScene.Song(1, 50, "First Fifty"), MenuScene.Song(2, 0, "Free"), MenuScene.Song(3, 50, "Second Fifty"));

        Assert.Equal(["Free", "First Fifty", "Second Fifty"], scene.Menu.SongSlots.Select(s => s.songNameSlot.Value));
        // Display order is the order of the list's children.
        Assert.Equal(scene.Menu.SongSlots.Select(s => s.GameObject), scene.Menu.songListParent!.Children.Select(c => c.GameObject));
    }

    [Fact]
    public void First_start_unlocks_and_saves_every_free_song_without_a_lock()
    {
        using var scene = new MenuScene();
        scene.StartUp(MenuScene.Song(5, 0), MenuScene.Song(6, 120), MenuScene.Song(7, 0));

        // No unlock is requested here: StartUp alone must have written ids 5 and 7, leaving out 6,
        // which costs 120.
        Assert.Equal([5u, 7u], scene.Disk.Load(GameDataHandler.UnlockedSongsKeyString, new List<uint>()));
        Assert.False(scene.Slot(5).lockOverlayParent.ActiveInHierarchy);
        Assert.False(scene.Slot(7).lockOverlayParent.ActiveInHierarchy);
        Assert.True(scene.Slot(6).lockOverlayParent.ActiveInHierarchy);
        Assert.Equal("120", scene.Slot(6).priceText.Value);
        Assert.Null(LoadingScreenScript.Instance);
        Assert.True(scene.Menu.mainMenuParent!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(2u, new[] { true, true, false })]
    [InlineData(0u, new[] { false, false, false })]
    [InlineData(5u, new[] { true, true, true })]
    public void Star_icons_show_the_saved_stars(uint saved, bool[] shown)
    {
        using var scene = new MenuScene();
        // Seeds a balance of 0 and a record for song 9. A saved count of 5 exceeds the three icons
        // and must light all three without failing.
        scene.Seed(0, (9, saved));
        scene.StartUp(MenuScene.Song(9, 0));

        Assert.Equal(shown, StarsShown(scene.Slot(9)));
    }

    [Fact]
    public void Buying_hides_the_lock_at_once_and_a_refused_purchase_leaves_lock_and_price()
    {
        using var scene = new MenuScene();
        scene.Seed(60);
        scene.StartUp(MenuScene.Song(1, 50), MenuScene.Song(2, 50));

        // The balance of 60 covers one song at 50 and leaves 10, which is too little for the
        // second.
        scene.Tap(MenuScene.Find(scene.Slot(1), "Body/LockOverlay/BuyButton"));

        Assert.False(scene.Slot(1).lockOverlayParent.ActiveInHierarchy);
        Assert.Equal(10u, scene.Disk.Load(GameDataHandler.CurrencyKeyString, 0u));
        Assert.Equal([1u], scene.Disk.Load(GameDataHandler.UnlockedSongsKeyString, new List<uint>()));
        Assert.Equal("10", scene.HeaderCurrency.myText.Value);

        // 10 left: the second song stays locked, and the lock still covers its Play button.
        scene.Tap(MenuScene.Find(scene.Slot(2), "Body/PlayButton"));

        // The tap above was aimed at Play but must not start the song: the menu is still open and
        // the 10 coins are untouched.
        Assert.True(scene.Slot(2).lockOverlayParent.ActiveInHierarchy);
        Assert.Equal("50", scene.Slot(2).priceText.Value);
        Assert.Equal(10u, scene.Store.Currency);
        Assert.True(scene.Menu.mainMenuParent!.ActiveInHierarchy);
    }

    [Fact]
    public void Play_hides_the_menu_and_coming_back_shows_the_new_stars_and_balance()
    {
        using var scene = new MenuScene();
        scene.StartUp(MenuScene.Song(4, 0));

        scene.Tap(MenuScene.Find(scene.Slot(4), "Body/PlayButton"));
        Assert.False(scene.Menu.mainMenuParent!.ActiveInHierarchy);

        // What the play controller does at the end of a run, while the menu is hidden.
        scene.Store.EarnCurrency(35);
        // Saved while the slots are hidden, so the stars and balance checked below depend on
        // ShowMainMenu refreshing them.
        scene.Store.SaveLevel(4, 900, 2);
        scene.Menu.ShowMainMenu();

        Assert.True(scene.Menu.mainMenuParent!.ActiveInHierarchy);
        Assert.Equal([true, true, false], StarsShown(scene.Slot(4)));
        Assert.Equal("35", scene.HeaderCurrency.myText.Value);
    }

    /// <summary>
    /// The message gives price minus balance, so 50 - 10 asks for 40 more. A gap of exactly 1 takes
    /// the singular COIN.
    /// </summary>
    [Theory]
    // balance, price: what the refused BUY says, and for how long
    [InlineData(10u, 50u, "NEED 40 MORE COINS")]
    [InlineData(49u, 50u, "NEED 1 MORE COIN")]
    [InlineData(0u, 100u, "NEED 100 MORE COINS")]
    public void A_refused_purchase_says_how_many_coins_are_missing_for_a_moment(uint balance, uint price, string message)
    {
        using var scene = new MenuScene();
        scene.Seed(balance);
        scene.StartUp(MenuScene.Song(1, price));
        var slot = scene.Slot(1);
        // The badge has to start hidden, or its being visible after the tap would prove nothing.
        Assert.False(slot.shortfallBadge!.ActiveInHierarchy);

        scene.Tap(MenuScene.Find(slot, "Body/LockOverlay/BuyButton"));

        Assert.True(slot.shortfallBadge.ActiveInHierarchy);
        Assert.Equal(message, slot.shortfallText!.Value);
        Assert.True(slot.lockOverlayParent.ActiveInHierarchy);
        Assert.Equal(balance, scene.Store.Currency);
        // Goes a tenth of a second past the slot's own display time, so the test still holds if
        // that time is changed.
        scene.Host.Advance(slot.shortfallSeconds + 0.1);
        Assert.False(slot.shortfallBadge.ActiveInHierarchy);
    }

    [Theory]
    // artist name: as the slot shows it (470 units at 32 at the least, about 26 characters)
    [InlineData("Juniper Static", "Juniper Static")]
    [InlineData("The Long Night Drivers Club", "The Long Night Drivers...")]
    [InlineData("Averyveryveryverylongsinglewordname", "Averyveryveryverylongsi...")]
    public void A_name_too_long_for_its_slot_at_the_smallest_readable_size_is_shortened(string artist, string shown)
    {
        using var scene = new MenuScene();
        var song = MenuScene.Song(1, 0);
        song.artistName = artist;
        scene.StartUp(song);
        var label = scene.Slot(1).artistNameSlot;
        Assert.Equal(shown, label.Value);
        // The width is measured at the smallest font size the label may shrink to. Shortening is
        // the last resort after shrinking, so the text has to fit at that size.
        Assert.True(Engine.UI.TextMetrics.MeasureWidth(label.Value, label.FontSizeMin, label.Bold) <= label.RectTransform.SizeDelta.X);
    }
}


/// <summary>
/// Follows a song with two charts from the slot's label to the setup handed over for playing. The
/// default chart's result comes from the seeded record, while the other chart's result is saved
/// under its own name. Tapping the difficulty button changes the name, the level and the stars
/// together, and Play must then request the chart on display.
/// </summary>
[Collection("Game")]
public sealed class MenuDifficultyTests
{
    [Fact]
    public void A_slot_offers_each_difficulty_with_its_stars_and_plays_the_one_shown()
    {
        using var scene = new MenuScene();
        scene.Seed(0, (9, 1));
        var song = MenuScene.Song(9, 0, "Two Tabs");
        // A separate chart with the same song id, so the id alone cannot tell the two difficulties
        // apart.
        var hard = TestSongs.Make(100, [60, 67, 60], id: 9);
        // The default entry is listed second on purpose: the slot must pick it by its flag and not
        // by its position.
        song.difficulties = [new("Hard", hard.Koreography, 3, false), new("Expert", song.Koreography, 1, true)];
        var plain = MenuScene.Song(10, 0, "One Chart");
        scene.StartUp(song, plain);
        // Saved after the slots were built, hence the UpdateSlots call that follows. It must not
        // disturb the single star of the default difficulty.
        scene.Store.SaveLevel(9, 700, 3, "Hard", isDefault: false);
        scene.Menu.UpdateSlots();

        var slot = scene.Slot(9);
        Assert.True(slot.difficultyButton!.GameObject.ActiveInHierarchy);
        // A song without a list of difficulties has nothing to switch to, so its button stays
        // hidden.
        Assert.False(scene.Slot(10).difficultyButton!.GameObject.ActiveInHierarchy);
        // The default difficulty first, with the song's saved result.
        Assert.Equal(("Expert", "EXPERT  1"), (slot.SelectedDifficulty, slot.difficultyText!.Value));
        Assert.Equal([true, false, false], slot.stars.Select(s => s.ActiveInHierarchy));

        scene.Tap(slot.difficultyButton.GameObject);
        Assert.Equal(("Hard", "HARD  3"), (slot.SelectedDifficulty, slot.difficultyText.Value));
        Assert.Equal([true, true, true], slot.stars.Select(s => s.ActiveInHierarchy));

        SongSetup? played = null;
        // Subscribed before Play is pressed, because the request is passed on as an event and
        // played would otherwise stay null.
        scene.Menu.PlayRequested += s => played = s;
        slot.OnPlayPressed();
        Assert.Equal(("Hard", 9u), (played!.Difficulty, played.ID));
        // Compares references: the requested setup must carry the Hard chart itself, not the
        // song's default one.
        Assert.Same(hard.Koreography, played.Koreography);
    }
}
