/*
 * Replaces Init, the tracker callback and both LogEvent overloads with console output, so events
 * logged here do not reach the SDK. The inherited Startup still sets the SDK's folder and hooks
 * and publishes the status.
 */
using System.Text;
using Corvanta.HalvixSDK.Core.Analytics;
using Engine;

namespace Corvanta.HalvixSDK.Appsflyer;

/// <summary>In an editor the SDK is left alone: events are only printed.</summary>
public class AppsflyerEditorService : AppsflyerService
{
    /// <summary>
    /// IsInitialized stays false here, although Startup sets the status to Available afterwards.
    /// </summary>
    public override void Init(string devKey, string ituneId) => LogEvent("af_open_session");

    public override void AppsFlyerTrackerCallbacks() => LogEvent("af_editor_conversion");

    public override void LogEvent(string eventName) => Debug.Log("[Editor] LogEvent " + eventName);

    public override void LogEvent(string eventName, ParameterMap param)
    {
        var text = new StringBuilder("[Editor] LogEvent params: ");
        // A null map prints the prefix alone; a map holding level = 3 adds "level=3, " with its
        // trailing separator.
        if (param != null)
            foreach (var (key, value) in param) text.AppendFormat("{0}={1}, ", key, value ?? "");
        Debug.Log(text.ToString());
    }
}
