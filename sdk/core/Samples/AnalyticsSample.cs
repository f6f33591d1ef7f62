/*
 * Both event buttons first pass through ValidFirebaseAnalytics, which also serves as a button of
 * its own. The check looks only at whether the registry returns an IAnalytics, not at which
 * back-end that is or whether it is ready.
 */
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.Analytics;
using Engine;

namespace Corvanta.HalvixSDK.Samples;

/// <summary>Analytics sample: logs two test events through whichever back-end answers <see cref="IAnalytics"/>.</summary>
public class AnalyticsSample : Component
{
    private static void WriteLog(string text, LogLevel level) => Bootstrap.GetService<IDebug>()?.WriteLog(text, level);

    /// <summary>
    /// Writes the error itself, so a caller that gets false only has to return.
    /// </summary>
    public bool ValidFirebaseAnalytics()
    {
        if (Bootstrap.GetService<IAnalytics>() != null) return true;
        WriteLog("Firebase Analytics is not available. \n Bootstrap.GetService<IAnalytics>() == null", LogLevel.Error);
        return false;
    }

    public void LogFBEvent()
    {
        if (!ValidFirebaseAnalytics()) return;
        // The null-forgiving operator relies on the check just above; this is a second lookup, not
        // the instance that was checked.
        Bootstrap.GetService<IAnalytics>()!.LogEvent("fb_test_event");
        WriteLog("Bootstrap.GetService<IAnalytics>().LogEvent(\"fb_test_event\")", LogLevel.Log);
    }

    public void LogFBEvent2()
    {
        if (!ValidFirebaseAnalytics()) return;
        Bootstrap.GetService<IAnalytics>()!.LogEvent("fb_test_event2", new ParameterMap { { "message", "hi" } });
        WriteLog(
            "Bootstrap.GetService<IAnalytics>().LogEvent(\"fb_test_event2\",\n"
            + "    new ParameterMap { { \"message\", \"hi\" } }\n"
            + ")",
            LogLevel.Log);
    }
}
