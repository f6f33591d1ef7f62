using Engine;

namespace Game.Meta;

/// <summary>
/// The mode menu's buttons: each opens a scene by build index. Holding Escape quits, but only while the menu is
/// shown (the component lives on the menu's screen) and only on a hold that began there, so an Escape still held
/// from leaving a mode never quits the game.
/// </summary>
public sealed class MenuUiHandler : Component
{
    public const int TappingGameBuildIndex = 1;
    public const int GestureGameBuildIndex = 2;
    public const int RunGunGameBuildIndex = 3;
    public const int CrosshairGameBuildIndex = 1;
    public const int TapRhythmGameBuildIndex = 4;
    public const int TileHopGameBuildIndex = 5;

    public void OnTappingGamePressed() => SceneManager.LoadScene(TappingGameBuildIndex);
    public void OnGestureGamePressed() => SceneManager.LoadScene(GestureGameBuildIndex);
    public void OnRunGunGamePressed() => SceneManager.LoadScene(RunGunGameBuildIndex);
    public void OnCrosshairGamePressed() => SceneManager.LoadScene(CrosshairGameBuildIndex);
    public void OnTapRhythmGamePressed() => SceneManager.LoadScene(TapRhythmGameBuildIndex);
    public void OnTileHopGamePressed() => SceneManager.LoadScene(TileHopGameBuildIndex);

    /// <summary>The menu this handler's screen belongs to (handed in by the menu's builder).</summary>
    public ModeMenu? menu;

    public void ExitGame() => Application.Quit();

    protected override void Update()
    {
        if (Input.GetKey(Key.Escape) && menu is { EscapeHeldSinceShown: true }) ExitGame();
    }
}
