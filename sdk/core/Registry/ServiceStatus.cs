namespace Corvanta.HalvixSDK.Core;

/// <summary>Where a stateful service stands; "Unvailable" is the SDK's published spelling.</summary>
public enum ServiceStatus
{
    None = 0,
    Initializing = 1,
    Available = 2,
    Unvailable = 3,
}
