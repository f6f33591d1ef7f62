namespace Corvanta.HalvixSDK.Core;

/// <summary>A service with a start-up status that observers can read.</summary>
public interface IStatefulService
{
    ServiceStatus GetStatus();
}
