#pragma warning disable IDE1006 // asset fields keep the names the editor gave them

namespace Corvanta.HalvixSDK.Ironsrc;

/// <summary>The "ironsource" configuration asset: the network's app keys and switches.</summary>
public class IronSourceConfiguration
{
    /// <summary>The key of an iOS build; nothing in this build reads it.</summary>
    public string? appKeyIos;

    /// <summary>The key passed to the network's initialisation.</summary>
    public string? appKeyAndroid;

    /// <summary>The user's consent, handed to the network before initialisation.</summary>
    public bool consent;

    /// <summary>After initialisation, ask the network to check its integration (it logs the result).</summary>
    public bool validIntegration = true;

    /// <summary>Before initialisation, turn on the network's adapter debug logging.</summary>
    public bool debugAdapters = true;

    /// <summary>Pause the game's time and sound while an interstitial or a rewarded video covers the screen.</summary>
    public bool pauseGameSound = true;

    public string? GetKey() => appKeyAndroid;
}
