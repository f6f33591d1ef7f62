using Engine;

namespace Game.Meta;

/// <summary>The splash scene's controller: after a second it hands over to the main scene.</summary>
public sealed class SplashCotnroller : Component
{
    public const int MainSceneBuildIndex = 1;
    public const double SplashSeconds = 1.0;

    protected override void Start() => _ = LoadMainScene();

    private async GameTask LoadMainScene()
    {
        await WaitSeconds(SplashSeconds);
        SceneManager.LoadSceneAsync(MainSceneBuildIndex);
    }
}
