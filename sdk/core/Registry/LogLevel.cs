namespace Corvanta.HalvixSDK.Core;

/// <summary>The console log kinds, numbered as the engine numbers them.</summary>
public enum LogLevel
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
