namespace Corvanta.HalvixSDK.Core;

/// <summary>The SDK's log.</summary>
public interface IDebug
{
    void WriteLog(string s, LogLevel type);
}
