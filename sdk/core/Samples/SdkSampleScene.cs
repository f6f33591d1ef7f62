using Corvanta.HalvixSDK.Core;
using Engine;

namespace Corvanta.HalvixSDK.Samples;

/// <summary>
/// The SDK sample scene: the sample controls with one button per operation, so a developer can press them and
/// read the log. It brings its own registry, so it also works when opened directly; after the splash scene that
/// second registry removes itself and the first one answers.
/// </summary>
public static class SdkSampleScene
{
    public const int BuildIndex = 9;
    public const string Name = "SdkSamples";

    public static void Register() => SceneManager.Register(BuildIndex, Name, () => Build());

    /// <summary>Builds the scene's objects in the active scene.</summary>
    public static SdkSamplePanel Build()
    {
        Bootstrap.CreateInScene();
        var panel = GameObject.Create<SdkSamplePanel>(Name);
        panel.Build();
        return panel;
    }
}
