using Engine;

namespace Corvanta.HalvixSDK.Core;

/// <summary>The SDK's log: engine console output behind one switch, on from the start and always on in development builds.</summary>
[InjectService]
public class Development : IDebug
{
    /// <summary>Whether SDK logging prints; true when the program starts.</summary>
    public static bool isActiveLog = true;

    static Development() => Runtime.Resetting += () => isActiveLog = true;

    public static void SetActiveLog(bool isActive) => isActiveLog = isActive || Application.IsDevelopmentBuild;

    /// <summary>Warning and Log print as such, Assert prints nothing, everything else as an error.</summary>
    public static void Log(string s, LogLevel type)
    {
        if (!isActiveLog) return;
        switch (type)
        {
            case LogLevel.Warning: Debug.LogWarning(s); break;
            case LogLevel.Log: Debug.Log(s); break;
            case LogLevel.Assert: break;
            default: Debug.LogError(s); break;
        }
    }

    public void WriteLog(string s, LogLevel type) => Log(s, type);
}
