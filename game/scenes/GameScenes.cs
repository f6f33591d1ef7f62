using Corvanta.HalvixSDK.Samples;
using Engine;

namespace Game.Scenes;

/// <summary>The build list: every scene the program can open, by build index.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(DemoScene.BuildIndex, "Demo", DemoScene.Build);
        SdkSampleScene.Register();
    }
}
