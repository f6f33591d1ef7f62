/*
 * Checks the coin balance shown in the menu and the hidden debug button that grants coins. Each
 * test opens a MenuScene, runs its start-up, then changes the balance through the store or the
 * button and compares label text with stored values. Seeding has to come before StartUp, which is
 * when the balance is read.
 */
using Engine;
using Engine.UI;
using Game.Tests.Fixtures;
using Game.Meta;

namespace Game.Tests;

[Collection("Game")]
public sealed class MenuCurrencyTests
{
    private static UiCurrencyScript NewLabel(Transform parent)
    {
        // The object stays inactive until myText is assigned, so the label's first enabling
        // already has a text to write the balance into.
        var go = new GameObject("Label", parent);
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        var label = go.AddComponent<UiCurrencyScript>();
        label.myText = text;
        go.SetActive(true);
        return label;
    }

    [Fact]
    public void A_label_enabled_after_start_up_shows_the_balance_at_once_and_a_disabled_one_is_left_alone()
    {
        using var scene = new MenuScene();
        scene.Seed(12500);
        scene.StartUp();
        Assert.Equal("12500", scene.HeaderCurrency.myText.Value);

        var late = NewLabel(scene.Canvas.Transform);
        Assert.Equal("12500", late.myText.Value);

        late.GameObject.SetActive(false);
        scene.Store.EarnCurrency(7);

        Assert.Equal("12500", late.myText.Value);
        Assert.Equal("12507", scene.HeaderCurrency.myText.Value);
    }

    [Fact]
    public void Every_tenth_press_of_the_debug_button_grants_1000_and_saves_it()
    {
        using var scene = new MenuScene();
        scene.StartUp();
        var debug = scene.Menu.mainMenuParent!.GetComponentInChildren<DebugCurrencyScript>()!;
        Assert.Equal(10, debug.clicksNeeded);
        var button = debug.GetComponent<Button>()!;
        // Reads the saved value rather than the store's memory, with 0 standing for a key that was
        // never written.
        uint Saved() => scene.Disk.Load(GameDataHandler.CurrencyKeyString, 0u);

        for (var i = 0; i < 9; i++) button.OnClick.Invoke();
        Assert.Equal(0u, scene.Store.Currency);
        Assert.False(scene.Disk.HasKey(GameDataHandler.CurrencyKeyString));

        button.OnClick.Invoke();
        Assert.Equal(1000u, Saved());
        Assert.Equal("1000", scene.HeaderCurrency.myText.Value);

        // Presses 11 to 19 grant nothing, which shows that the count begins again after a grant.
        for (var i = 0; i < 9; i++) button.OnClick.Invoke();
        Assert.Equal(1000u, Saved());
        // The tenth press of the second round, by tapping the title where the button hides.
        scene.Tap(MenuScene.Find(scene.Menu.mainMenuParent!, "Header/Title/DebugButton"));
        Assert.Equal(2000u, Saved());
    }
}
