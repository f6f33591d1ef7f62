/*
 * Checks the on-screen view of analytics activity. Back ends report status, accepted events and
 * warnings to AnalyticsMonitor; the viewer, hidden at first, is toggled by a key and renders those
 * reports as text. Each key press needs a host step before its effect can be seen.
 */
using Corvanta.HalvixSDK.Core.Analytics;
using Engine;
using Engine.Testing;
using Engine.UI;
using Game.Screens;

namespace Game.Tests.Screens;

[Collection("Game")]
public sealed class AnalyticsEventViewerTests : IDisposable
{
    private readonly HeadlessHost _host = new(1080, 1920);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void F3_shows_the_back_ends_status_and_the_latest_events_and_hides_them_again()
    {
        var viewer = AnalyticsEventViewer.Create();
        // A second call returns the existing viewer, so creating it repeatedly does not stack up
        // copies.
        Assert.Same(viewer, AnalyticsEventViewer.Create());
        AnalyticsMonitor.SetStatus("Countly", "queue 2, waiting 0, delivered 5, dropped 0, last: 503: retry in 4 s");
        AnalyticsMonitor.Accepted("Firebase", "videoads_show", new KeyValuePair<string, object?>[] { new("level", 3L), new("song_id", null) });
        // Reported last, so it must stand above the event in the text. It also raises the warning
        // count to 1.
        AnalyticsMonitor.Warning("Firebase", "Event name \"9lives\" is invalid");
        _host.Step();
        // Reports alone do not open the viewer.
        Assert.False(viewer.IsShown);

        _host.PressKey(AnalyticsEventViewer.ToggleKey);
        _host.Step();
        Assert.True(viewer.IsShown);
        var text = viewer.GetComponentInChildren<Text>()!.Value;
        Assert.Contains("Countly: queue 2, waiting 0, delivered 5, dropped 0, last: 503: retry in 4 s", text);
        Assert.Contains("validation warnings: 1", text);
        Assert.Contains("Firebase  videoads_show  level=3, song_id=null", text);
        Assert.True(text.IndexOf("9lives", StringComparison.Ordinal) < text.IndexOf("videoads_show", StringComparison.Ordinal), "newest first");

        _host.PressKey(AnalyticsEventViewer.ToggleKey);
        _host.Step();
        Assert.False(viewer.IsShown);
    }
}
