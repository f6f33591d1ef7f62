using Game.Meta.Preferences;
using Engine;
using Engine.Testing;
using Engine.UI;
using Game.Scenes;
using Game.Core;
using Game.Meta;

namespace Game.Tests.Fixtures;

/// <summary>
/// The main menu as the game starts it: a progress store over a save file in the host's user data folder, a song
/// bank, the menu and the loading screen on a canvas in a phone-shaped 540×960 window. Seed the save file, then
/// <see cref="StartUp"/> runs the store's start-up in the first frame.
/// </summary>
public sealed class MenuScene : IDisposable
{
    private long _ticks = 1000;

    public HeadlessHost Host { get; } = new();
    /// <summary>The player's settings the menu follows, as the session hands them in.</summary>
    public PlayerPreferences Preferences { get; } = new();
    public GameDataHandler Store { get; private set; } = null!;
    public MainMenuController Menu { get; private set; } = null!;
    public LoadingScreenScript Loading { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;

    public MenuScene() => Screen.SetSize(540, 960);

    /// <summary>A fresh reader of the save file as it is on disk now.</summary>
    public SaveFile Disk => new(Host.UserDataFolder);

    public void Seed(uint currency, params (uint Id, uint Stars)[] levels)
    {
        var file = Disk;
        file.Save(GameDataHandler.CurrencyKeyString, currency);
        file.Save(GameDataHandler.SavedLevelsKeyString, levels.Select(l => new LevelSaveData { Id = l.Id, Score = 100, Stars = l.Stars }).ToList());
    }

    public MenuScene StartUp(params SongSetup[] songs)
    {
        Store = GameObject.Create<GameDataHandler>("GameDataHandler");
        Store.SaveFile = new SaveFile(Host.UserDataFolder);
        GameObject.Create<SongBank>("SongBank").songsInGame.AddRange(songs);
        Canvas = GameObject.Create<Canvas>("Canvas");
        Menu = MenuBuilder.Build(Canvas.Transform, preferences: Preferences);
        Menu.store = Store;
        Loading = LoadingBuilder.Build(Canvas.Transform);
        // Start-up runs in the first frame; what it shows starts in the second.
        Host.StepFrames(2);
        return this;
    }

    public SongSlotScript Slot(uint songId) => Menu.SongSlots.Single(s => s.MySongSetup!.ID == songId);

    /// <summary>The currency label in the menu's header.</summary>
    public UiCurrencyScript HeaderCurrency => Menu.mainMenuParent!.GetComponentInChildren<UiCurrencyScript>()!;

    /// <summary>Presses and releases the pointer on the centre of the object's rect, then runs a frame.</summary>
    public void Tap(GameObject target)
    {
        Canvas.LayoutAll();
        var centre = target.GetComponent<RectTransform>()!.ScreenRect.Center;
        InputSystem.PushPointer(PointerEventKind.Down, centre.X, centre.Y, _ticks += 1000);
        InputSystem.PushPointer(PointerEventKind.Up, centre.X, centre.Y, _ticks += 1000);
        Host.Step();
    }

    /// <summary>A descendant by a path of names, such as "LockOverlay/BuyButton".</summary>
    public static GameObject Find(Component under, string path) => Find(under.GameObject, path);

    public static GameObject Find(GameObject under, string path)
    {
        var t = under.Transform;
        foreach (var name in path.Split('/'))
            t = t.Find(name) ?? throw new InvalidOperationException($"{t.GameObject.Name} has no child {name}");
        return t.GameObject;
    }

    public static SongSetup Song(uint id, uint cost, string title = "Song") => TestSongs.Make(100, [60], id: id, cost: cost, title: title);

    public void Dispose() => Host.Dispose();
}
