using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Samples;
using Engine;
using Game.Meta;
using Game.Meta.Play;

namespace Game.Scenes;

/// <summary>The build list: every scene the program can open, by build index.</summary>
public static class GameScenes
{
    /// <summary>Registers every scene, each builder handed <paramref name="session"/> (a fresh one when not given).</summary>
    public static void RegisterAll(GameSession? session = null)
    {
        session ??= new GameSession();
        HouseAdCampaign.Install();
        // The registry comes first in the first scene, before anything can ask it for a service.
        SceneManager.Register(SplashBuilder.BuildIndex, "Splash", () =>
        {
            Bootstrap.CreateInScene();
            SplashBuilder.Build();
        });
        SceneManager.Register(MainScene.BuildIndex, "Main", () => MainScene.Build(session));
        SceneManager.Register(GestureScene.BuildIndex, "Gesture", () => GestureScene.Build(session));
        SceneManager.Register(DanceAndGunScene.BuildIndex, "DanceAndGun", () => DanceAndGunScene.Build(session));
        SceneManager.Register(TapRhythmScene.BuildIndex, "TapRhythm", () => TapRhythmScene.Build(session));
        SceneManager.Register(DemoScene.BuildIndex, "Demo", DemoScene.Build);
        SceneManager.Register(Game.Modes.TileHop.TileHopScene.BuildIndex, "TileHop", () => Game.Modes.TileHop.TileHopScene.Build(session));
        SdkSampleScene.Register();
    }
}
