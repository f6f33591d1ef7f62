namespace Corvanta.HalvixSDK.Core;

/// <summary>A service the registry starts once, when it starts (see <see cref="StartupServiceAttribute"/>).</summary>
public interface IStartup
{
    void Startup();
}
