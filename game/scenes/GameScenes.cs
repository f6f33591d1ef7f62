using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Samples;
using Engine;
using Game.Meta;

namespace Game.Scenes;

/// <summary>The build list: every scene the program can open, by build index.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        HouseAdCampaign.Install();
        // The registry comes first in the first scene, before anything can ask it for a service.
        SceneManager.Register(SplashBuilder.BuildIndex, "Splash", () =>
        {
            Bootstrap.CreateInScene();
            SplashBuilder.Build();
        });
        SceneManager.Register(MainScene.BuildIndex, "Main", MainScene.Build);
        SceneManager.Register(GestureScene.BuildIndex, "Gesture", GestureScene.Build);
        SceneManager.Register(DanceAndGunScene.BuildIndex, "DanceAndGun", DanceAndGunScene.Build);
        SceneManager.Register(TapRhythmScene.BuildIndex, "TapRhythm", TapRhythmScene.Build);
        SceneManager.Register(DemoScene.BuildIndex, "Demo", DemoScene.Build);
        SceneManager.Register(Game.Modes.TileHop.TileHopScene.BuildIndex, "TileHop", Game.Modes.TileHop.TileHopScene.Build);
        SdkSampleScene.Register();
    }
}
