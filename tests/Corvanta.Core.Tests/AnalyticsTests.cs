/*
 * Checks what the engagement and purchase helpers hand to the analytics back end: event name,
 * parameter keys, their order and their values. The helpers read a mutable Context and pass a
 * ParameterMap to whichever IAnalytics is registered. Here that is a recording
 * FirebaseAnalyticsService, a back end that throws, or none at all. Modules have to be chosen
 * before the registry starts, because they decide which services exist.
 */
using Corvanta.Core.Tests.Fakes;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.Analytics;
using Engine;

namespace Corvanta.Core.Tests;

[Collection("Engine")]
public sealed class AnalyticsTests : IDisposable
{
    private readonly RegistryHost _r = new();
    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Expected keys, separated by spaces and in sending order. H6 is H5 with item_source inserted
    /// before unlock, so the two cannot be built by appending.
    /// </summary>
    private const string H5 = "song_id song_name type_song level unlock";
    private const string H6 = "song_id song_name type_song level item_source unlock";
    private const string Result = "progress score playtime note_midi playtime_midi currency type_currency";

    /// <summary>
    /// Each row gives the method to call, the event name it must send and the ordered keys.
    /// song_unlock is spelled out because it puts unlock before item_source, the reverse of H6.
    /// </summary>
    public static TheoryData<string, string, string> Events => new()
    {
        { nameof(IEngagementAnalytics.LogEventSongStart), "song_start", H6 },
        { nameof(IEngagementAnalytics.LogEventSongEnd), "song_end", H5 },
        { nameof(IEngagementAnalytics.LogEventSongResult), "song_result", H5 + " " + Result },
        { nameof(IEngagementAnalytics.LogEventSongFailed), "song_fail", H5 + " " + Result + " challenge obstacle AbleToContinue" },
        { nameof(IEngagementAnalytics.LogEventSongRevive), "song_revive", H5 },
        { nameof(IEngagementAnalytics.LogEventSongSuggestShow), "song_suggest_show", H6 },
        { nameof(IEngagementAnalytics.LogEventSongSuggestClick), "song_suggest_click", H6 },
        { nameof(IEngagementAnalytics.LogEventSongPreview), "song_preview", H6 },
        { nameof(IEngagementAnalytics.LogEventSongPreviewClick), "song_preview_click", H6 },
        { nameof(IEngagementAnalytics.LogEventSongImpression), "song_impression", H5 },
        { nameof(IEngagementAnalytics.LogEventSongClick), "song_click", H6 },
        { nameof(IEngagementAnalytics.LogEventSongAp), "song_ap", H6 + " response_time" },
        { nameof(IEngagementAnalytics.LogEventContinueImpression), "continue_impression", H6 },
        { nameof(IEngagementAnalytics.LogEventUnlockSong), "song_unlock", "song_id song_name type_song level unlock item_source num_accumulate" },
    };

    /// <summary>
    /// Starts the core module plus one module holding only the recording back end, whose Events
    /// list the tests read.
    /// </summary>
    private FirebaseAnalyticsService StartWithBackEnd()
    {
        RegistryHost.UseModules(RegistryHost.Core, ServiceModule.FromTypes("Corvanta.Firebase.Analytics", typeof(FirebaseAnalyticsService)));
        return _r.Start().GetRequiredService<FirebaseAnalyticsService>()!;
    }

    /// <summary>
    /// Calls the method by name so that one theory covers all rows. The names come from nameof, so
    /// renaming a method cannot leave a row pointing at nothing.
    /// </summary>
    private static void Call(IEngagementAnalytics analytics, string operation)
        => typeof(IEngagementAnalytics).GetMethod(operation)!.Invoke(analytics, null);

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_engagement_event_sends_its_keys_in_order_with_the_context_values(string operation, string eventName, string keys)
    {
        var backEnd = StartWithBackEnd();
        var analytics = Bootstrap.GetService<IEngagementAnalytics>()!;
        // Every field gets a different value, so two swapped fields cannot pass unnoticed.
        var c = analytics.Context;
        (c.SongId, c.SongName, c.SongType, c.Level, c.ItemSource, c.Unlock) = ("id", "name", "type", "lvl", "src", "yes");
        (c.Progress, c.Score, c.PlayTime, c.NoteMidi, c.PlayTimeMidi, c.Currency) = (1, 2, 3, 4, 5, 6);
        (c.CurrencyType, c.Challenge, c.Obstacle, c.AbleToContinue, c.NumAccumulate, c.ResponseTime) = ("gem", "ch", "ob", "true", 7, 8);
        // Maps each key to the value set above. For example, note_midi must carry NoteMidi, which
        // is 4, and num_accumulate must carry 7.
        var expected = new Dictionary<string, object?>
        {
            ["song_id"] = "id", ["song_name"] = "name", ["type_song"] = "type", ["level"] = "lvl", ["item_source"] = "src",
            ["unlock"] = "yes", ["progress"] = 1, ["score"] = 2, ["playtime"] = 3, ["note_midi"] = 4, ["playtime_midi"] = 5,
            ["currency"] = 6, ["type_currency"] = "gem", ["challenge"] = "ch", ["obstacle"] = "ob", ["AbleToContinue"] = "true",
            ["num_accumulate"] = 7, ["response_time"] = 8,
        };

        Call(analytics, operation);

        var (name, param) = Assert.Single(backEnd.Events);
        Assert.Equal(eventName, name);
        // Compares the keys as a sequence, so a missing, extra or moved key fails.
        Assert.Equal(keys.Split(' '), param!.Keys);
        foreach (var (key, value) in param) Assert.Equal(expected[key], value); // ints travel as boxed int32
    }

    [Fact]
    public void A_fresh_context_sends_nulls_and_zeros_and_values_stay_for_later_events()
    {
        var backEnd = StartWithBackEnd();
        var analytics = Bootstrap.GetService<IEngagementAnalytics>()!;
        analytics.LogEventSongStart();
        // Unset values are still sent: song_start has the six H6 keys, and all six are null in a
        // fresh context.
        Assert.Equal(6, backEnd.Events[0].Param!.Count);
        Assert.All(backEnd.Events[0].Param!.Values, Assert.Null);

        // Set once and then sent by two events, which shows that logging does not reset the
        // context.
        analytics.Context.Score = 1200;
        analytics.LogEventSongResult();
        analytics.LogEventSongFailed();
        // Skips song_start, which has no score key. Progress was never set, so it goes out as 0
        // and not as null.
        Assert.All(backEnd.Events.Skip(1), e =>
        {
            Assert.Equal(1200, Assert.IsType<int>(e.Param!["score"]));
            Assert.Equal(0, e.Param!["progress"]);
        });
    }

    [Fact]
    public void Without_a_back_end_engagement_and_purchase_events_are_dropped_with_an_error()
    {
        // Only the core module is loaded, so the helpers work but nothing implements IAnalytics.
        RegistryHost.UseModules(RegistryHost.Core);
        _r.Start();
        Bootstrap.GetService<IEngagementAnalytics>()!.LogEventSongStart();
        // The purchase helper is built directly, without the registry, yet it must look up the
        // back end in the same way and report the same error.
        new IAPAnalytics().IAPPurchased();
        // One error per dropped event, and no exception reaches the caller.
        Assert.Equal(new[] { "Analytics Service is not available", "Analytics Service is not available" }, _r.Lines(LogType.Error));
    }

    [Theory]
    [InlineData("click", "iap_click")]
    [InlineData("impression", "iap_impression")]
    [InlineData("purchased", "iap_purchased")]
    [InlineData("failed", "iap_purchased_fail")]
    public void Purchase_events_send_the_four_context_keys_in_order(string operation, string eventName)
    {
        var backEnd = StartWithBackEnd();
        var iap = new IAPAnalytics();
        // Only the screen is set, so the other three keys must still be sent, with null values.
        iap.Context.Screen = "shop";
        // Turns the row's word into a method; the default arm serves the "failed" row.
        Action call = operation switch
        {
            "click" => iap.IAPClick,
            "impression" => iap.IAPImpression,
            "purchased" => iap.IAPPurchased,
            _ => iap.IAPFailed,
        };
        call();
        var (name, param) = Assert.Single(backEnd.Events);
        Assert.Equal(eventName, name);
        // Comparing pairs in sequence checks keys, values and order at once.
        Assert.Equal(new KeyValuePair<string, object?>[] { new("item_source", null), new("screen", "shop"), new("order", null), new("package", null) }, param!);
    }

    /// <summary>
    /// Both overloads throw, so the test holds whichever one the caller uses.
    /// </summary>
    private sealed class Throwing : IAnalytics
    {
        public void LogEvent(string eventName) => throw new InvalidOperationException("offline");
        public void LogEvent(string eventName, ParameterMap param) => throw new InvalidOperationException("offline");
    }

    [Fact]
    public void A_back_end_that_throws_is_logged_and_the_caller_goes_on()
    {
        RegistryHost.UseModules(RegistryHost.Core);
        // Added after the start and the only IAnalytics present, so the engagement event is sure
        // to reach it.
        _r.Start().AddService<Throwing>();
        Bootstrap.GetService<IEngagementAnalytics>()!.LogEventSongEnd();
        // Exactly one error carrying the exception's message; the call above returning normally is
        // the other half of the test.
        Assert.Contains("offline", Assert.Single(_r.Lines(LogType.Error)));
    }

    [Fact]
    public void The_parameter_map_keeps_insertion_order_and_any_value_type()
    {
        var map = new ParameterMap { { "z", 1 }, { "a", 2L }, { "m", 0.5 }, { "n", null }, { "t", "x" } };
        // Removing and adding again must move "a" to the end. A plain Dictionary would reuse the
        // freed slot and list it second, so this guards the order that back ends receive.
        map.Remove("a");
        map["a"] = "again";
        Assert.Equal(new[] { "z", "m", "n", "t", "a" }, map.Keys);
        // Values are stored as given, so 0.5 stays a double.
        Assert.IsType<double>(map["m"]);
    }
}
