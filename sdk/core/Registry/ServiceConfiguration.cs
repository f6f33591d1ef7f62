namespace Corvanta.HalvixSDK.Core;

/// <summary>One package switch of "ServiceConfigurations".</summary>
public sealed class ServiceConfiguration
{
    public string? name;
    public bool enable;
}
