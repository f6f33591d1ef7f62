/*
 * Checks the Firebase service around its dependency check, which answers some frames after
 * start-up: events logged before the answer are dropped, later ones are cleaned and sent. Tests
 * start an AnalyticsHost, subscribe to the static FirebaseAnalytics events, step frames until the
 * service has a status, and compare what was raised. Subscribing before that wait matters, because
 * the service logs its own events once it becomes available. The open counter is followed across
 * several runs that share one user data folder.
 */
using System.Text.Json;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.Analytics;
using Corvanta.HalvixSDK.Firebase;
using Engine;
using FirebaseDesktop;

namespace Corvanta.Analytics.Tests;

[Collection("Engine")]
public sealed class FirebaseServiceTests
{
    /// <summary>
    /// Returns the live list: the handler goes on adding to it after this method has returned, so
    /// callers can take it first and log later.
    /// </summary>
    private static List<LoggedEvent> Capture()
    {
        var events = new List<LoggedEvent>();
        FirebaseAnalytics.EventLogged += events.Add;
        return events;
    }

    /// <summary>
    /// Keeps the order start, capture, wait, so that the list also holds what the service logs on
    /// becoming available. Tests therefore pick their event by name instead of expecting a single
    /// entry.
    /// </summary>
    private static (FirebaseAnalyticsService Service, List<LoggedEvent> Events) StartAvailable(AnalyticsHost h)
    {
        h.Start();
        var events = Capture();
        var service = Bootstrap.GetService<FirebaseAnalyticsService>()!;
        h.StepUntil(() => service.GetStatus() == ServiceStatus.Available, "Firebase to be available");
        h.Host.Step(); // the open counter runs on the main-thread queue
        return (service, events);
    }

    [Fact]
    public void Events_before_the_check_answers_are_dropped_silently_and_later_ones_carry_the_network_state()
    {
        using var h = new AnalyticsHost();
        // Set before start-up to a recognisable value, which must come back as text in the
        // parameter of the later event.
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        h.Start();
        var events = Capture();
        var service = Bootstrap.GetService<FirebaseAnalyticsService>()!;
        // The log length before the call is kept so that an unchanged length proves the drop is
        // silent, without a warning or an error.
        var logged = h.Host.Log.Count;
        service.LogEvent("too_early");
        Assert.Empty(events);
        Assert.Equal(logged, h.Host.Log.Count);

        h.StepUntil(() => service.GetStatus() == ServiceStatus.Available, "Firebase to be available");
        service.LogEvent("in_time");
        // The event was logged without a map, so the network state must be its only parameter.
        var e = events.Single(x => x.Name == "in_time");
        Assert.Equal("NetworkReachability=ReachableViaCarrierDataNetwork", Assert.Single(e.Parameters).ToString());
        Assert.Contains("[Firebase Analytics]: Available", h.Lines(LogType.Log));
        Assert.Contains("Enabling FIREBASE ANALYTIC.", h.Lines(LogType.Log));
        Assert.Contains(events, x => x.Name == "fb_analytics_initialize");
    }

    [Fact]
    public void Names_are_cleaned_and_values_keep_their_documented_types()
    {
        using var h = new AnalyticsHost();
        var (service, events) = StartAvailable(h);
        // One entry for each conversion: int and bool become text, long stays long, float widens
        // to double (0.5 is exact in both), and null is left out with a warning. Spaces and
        // hyphens in names turn into underscores.
        service.LogEvent("level up", new ParameterMap
        {
            { "best-score", 12 },
            { "total", 12L },
            { "ratio", 0.5f },
            { "exact", 0.25 },
            { "won", true },
            { "gone", null },
        });
        var e = events.Single(x => x.Name == "level_up");
        // Values are compared as boxed objects, so the type counts: an int 12 would match neither
        // "12" nor 12L. The network state comes after the caller's own parameters.
        Assert.Equal(
            new (string, object)[] { ("best_score", "12"), ("total", 12L), ("ratio", 0.5), ("exact", 0.25), ("won", "True"), ("NetworkReachability", Application.InternetReachability.ToString()) },
            e.Parameters.Select(p => (p.Name, p.Value)));
        Assert.Contains("Parameter gone is null", h.Lines(LogType.Warning));
    }

    [Fact]
    public void A_map_of_only_nulls_sends_just_the_network_state()
    {
        using var h = new AnalyticsHost();
        var (service, events) = StartAvailable(h);
        service.LogEvent("song_start", new ParameterMap { { "song_id", null } });
        // With its only entry dropped, the event is still sent instead of being discarded as
        // empty.
        Assert.Equal(new[] { "NetworkReachability" }, events.Single(x => x.Name == "song_start").Parameters.Select(p => p.Name));
        Assert.Contains("Parameter song_id is null", h.Lines(LogType.Warning));
    }

    [Fact]
    public void A_refused_event_is_a_warning_and_an_error_event_not_an_exception()
    {
        using var h = new AnalyticsHost();
        var (service, events) = StartAvailable(h);
        // Cleaning does not repair a leading digit, so this name reaches the SDK's rules and is
        // refused there.
        service.LogEvent("9lives", new ParameterMap { { "x", 1 } });
        Assert.DoesNotContain(events, e => e.Name == "9lives");
        // The refusal is itself reported, as a firebase_error event whose first parameter carries
        // the code for an invalid name.
        Assert.Equal(AnalyticsRules.InvalidEventName, events.Single(e => e.Name == "firebase_error").Parameters[0].Value);
        Assert.Equal(1, AnalyticsMonitor.WarningCount);
    }

    [Fact]
    public void Three_enabled_runs_count_three_opens_and_the_event_log_holds_them()
    {
        // A unique folder shared by the three runs stands for one user's data. It outlives each
        // host, so the counter can go on from the previous run.
        var folder = Path.Combine(Path.GetTempPath(), "analytics-tests", Guid.NewGuid().ToString("N"));
        try
        {
            for (var run = 1; run <= 3; run++)
            {
                // Disposed at the end of each pass, so the next run starts with a new host and
                // only the folder in common.
                using var h = new AnalyticsHost(userDataFolder: folder);
                var set = new List<string>();
                h.Start();
                FirebaseAnalytics.UserPropertySet += (n, v) => set.Add(n + "=" + v);
                var service = Bootstrap.GetService<FirebaseAnalyticsService>()!;
                // The counter is set on a later frame than start-up, so subscribing after Start is
                // still early enough. Run 2, for example, must give crv_open_session=2.
                h.StepUntil(() => set.Count == 1, "the open counter");
                Assert.Equal("crv_open_session=" + run, set[0]);
                Assert.Equal(run, Settings.GetInt("crv_open_session"));
                Application.Quit();
            }
            // The log holds one JSON object per line, and lines for events and for user properties
            // are mixed. Hence the checks probe with TryGetProperty before reading a value.
            var lines = File.ReadAllLines(Path.Combine(folder, "analytics", "firebase", FirebaseAnalytics.EventLogFile)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(3, lines.Count(l => l.TryGetProperty("event", out var e) && e.GetString() == "fb_analytics_initialize"));
            Assert.Equal("3", lines.Last(l => l.TryGetProperty("userProperty", out _)).GetProperty("value").GetString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_its_dependencies_the_service_still_answers_and_drops_every_event()
    {
        using var h = new AnalyticsHost();
        // Replaces the result of the dependency check and must be set before Start, which begins
        // that check.
        FirebaseApp.CheckOverride = () => DependencyStatus.UnavilableMissing;
        h.Start();
        var events = Capture();
        var service = Bootstrap.GetService<FirebaseAnalyticsService>()!;
        // Waits for any answer, since Available will not come in this case.
        h.StepUntil(() => service.GetStatus() != ServiceStatus.None, "the check");
        Assert.Equal(ServiceStatus.Unvailable, service.GetStatus());
        // The unavailable service stays registered as the first back end. Events therefore go to
        // it and are dropped, and do not pass on to the next back end.
        Assert.Same(service, Bootstrap.GetService<IAnalytics>());
        service.LogEvent("anything", new ParameterMap { { "a", 1 } });
        Assert.Empty(events);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavilableMissing", h.Lines(LogType.Error));
        Assert.Contains("[Firebase Analytics]: UnavilableMissing", h.Lines(LogType.Log));
    }
}
