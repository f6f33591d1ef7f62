/*
 * Gives the ad units one way to write to the debug log, run listener callbacks and send analytics
 * events. Services are looked up on each call, so a missing logger drops the message and a missing
 * analytics provider becomes a log entry.
 */
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;
using Corvanta.HalvixSDK.Core.Analytics;

namespace Corvanta.HalvixSDK.Ironsrc;

/// <summary>What the ad units share: their log, guarded callbacks and the ads analytics event.</summary>
internal static class AdUnitLog
{
    public const string CallbackError = "Ads Analytics error: ";

    public static void Log(string message, LogLevel level) => Bootstrap.GetService<IDebug>()?.WriteLog(message, level);

    /// <summary>
    /// An exception from the listener ends here as an error entry, so the steps the ad unit runs
    /// after the callback still happen.
    /// </summary>
    public static void Guard(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log(CallbackError + e.Message, LogLevel.Error); }
    }

    public static void Guard<T>(Action<T>? callback, T value)
    {
        if (callback == null) return;
        try { callback(value); }
        catch (Exception e) { Log(CallbackError + e.Message, LogLevel.Error); }
    }

    /// <summary>One ads event with the context's song, screen and level (and its reward kind when asked).</summary>
    public static void LogAdsEvent(string eventName, AdsContext context, bool withType)
    {
        var analytics = Bootstrap.GetService<IAnalytics>();
        if (analytics != null)
        {
            var map = new ParameterMap
            {
                { AdsContext.SONG_ID, context.SongId },
                { AdsContext.SONG_NAME, context.SongName },
                { AdsContext.SCREEN, context.Screen },
                { AdsContext.LEVEL, context.Level },
            };
            // Only the rewarded unit asks for this parameter.
            if (withType) map.Add(AdsContext.TYPE, context.Type);
            analytics.LogEvent(eventName, map);
        }
        else
        {
            Log("Missing an analytics provider", LogLevel.Error);
        }
        // Written whether or not analytics received the event.
        Log(eventName, LogLevel.Log);
    }
}
