using Engine;
using Engine.UI;

namespace Game.Meta.Play;

/// <summary>
/// Carries out <c>--mode</c>: once the main menu is up it clicks the MODES button and then the mode's button, as a
/// player would, so the mode opens from the mode menu. The mode scene then plays itself if autoplay is on.
/// </summary>
public sealed class ModeDirector : Component
{
    public int buildIndex;
    /// <summary>The program's session: a failure to open the mode goes there.</summary>
    public GameSession session = new();
    /// <summary>The scene's progress store, main menu and mode menu (handed in by the scene's builder).</summary>
    public GameDataHandler store = null!;
    public MainMenuController? mainMenu;
    public ModeMenu? menu;

    protected override void Start() => _ = Open();

    private async GameTask Open()
    {
        await WaitUntil(() => store is { Initialized: true });
        await WaitSeconds(0.3);
        var open = FindButton(mainMenu?.mainMenuParent, "ModesButton");
        if (menu == null || open == null)
        {
            session.Failure = "error: --mode: the main menu has no mode menu";
            Application.Quit();
            return;
        }
        open.OnClick.Invoke();
        // Long enough for the mode menu to be seen (and caught by a screenshot) before the mode's button is clicked.
        await WaitSeconds(1.0);
        var name = ModeButtonName(buildIndex);
        var button = FindButton(menu.screen, name);
        if (button == null || !button.IsInteractable())
        {
            session.Failure = $"error: --mode: the mode menu cannot open scene {buildIndex} (it is not in this build)";
            Application.Quit();
            return;
        }
        button.OnClick.Invoke();
    }

    /// <summary>The name of the mode menu's button that opens a scene.</summary>
    public static string ModeButtonName(int buildIndex) => buildIndex switch
    {
        MenuUiHandler.TapRhythmGameBuildIndex => "TAP_RHYTHMButton",
        MenuUiHandler.GestureGameBuildIndex => "GESTUREButton",
        MenuUiHandler.RunGunGameBuildIndex => "DANCE_&_GUNButton",
        MenuUiHandler.TileHopGameBuildIndex => "TILE_HOPButton",
        _ => "TAPPINGButton",
    };

    private static Button? FindButton(GameObject? root, string name)
        => root?.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.GameObject.Name == name);
}
