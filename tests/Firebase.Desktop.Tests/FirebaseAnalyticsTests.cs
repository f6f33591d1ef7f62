/*
 * Tests the desktop analytics layer: which names, parameters and user properties it accepts, what
 * it reports for the others, and how events reach the log file. FirebaseApp and FirebaseAnalytics
 * are static, so the constructor resets them, points DataFolder at a new temp folder and then
 * subscribes the lists that the tests inspect. A refused name appears in _logged as a
 * firebase_error event in place of the refused one. The last class tests the JSON lines writer on
 * its own, against a device that is always full.
 */
using System.Text.Json;
using FirebaseDesktop;

namespace Firebase.Desktop.Tests;

/// <summary>
/// Carries the attribute only. With parallel running disabled, no other collection runs beside
/// these tests and disturbs the static state they share.
/// </summary>
[CollectionDefinition("Firebase", DisableParallelization = true)]
public sealed class FirebaseCollection { }

[Collection("Firebase")]
public sealed class FirebaseAnalyticsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("firebase-tests-").FullName;
    private readonly List<LoggedEvent> _logged = new();
    private readonly List<string> _warnings = new();

    public FirebaseAnalyticsTests()
    {
        FirebaseApp.Reset();
        FirebaseApp.DataFolder = _folder;
        FirebaseAnalytics.EventLogged += _logged.Add;
        FirebaseAnalytics.ValidationWarning += _warnings.Add;
    }

    public void Dispose()
    {
        // Reset comes first, since a log file still open in the folder would make the delete fail
        // on Windows.
        FirebaseApp.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Relies on the order of the parameters: the code first, as a boxed long, then the offending
    /// name. The casts throw if either has another type.
    /// </summary>
    private static (long Code, string Value) ErrorOf(LoggedEvent e)
    {
        Assert.Equal("firebase_error", e.Name);
        return ((long)e.Parameters[0].Value, (string)e.Parameters[1].Value);
    }

    /// <summary>
    /// The rows fix these rules: an ASCII letter first, then ASCII letters, digits or underscores,
    /// at most 40 characters, no reserved prefix and no reserved name. The é is a letter in
    /// Unicode, so a check with char.IsLetter would wrongly accept it.
    /// </summary>
    [Theory]
    [InlineData("level_up", true)]
    [InlineData("a", true)]
    [InlineData("A1_b2", true)]
    [InlineData("", false)]
    [InlineData("1st_level", false)]
    [InlineData("_hidden", false)]
    [InlineData("level up", false)]
    [InlineData("best-score", false)]
    [InlineData("héros", false)]
    [InlineData("firebase_thing", false)]
    [InlineData("google_thing", false)]
    [InlineData("ga_thing", false)]
    [InlineData("session_start", false)] // the SDK's own
    [InlineData("abcdefghijabcdefghijabcdefghijabcdefghij", true)]   // 40
    [InlineData("abcdefghijabcdefghijabcdefghijabcdefghijk", false)] // 41
    public void An_event_name_is_accepted_only_within_the_rules_and_a_refused_one_leaves_an_error_event(string name, bool accepted)
    {
        FirebaseAnalytics.LogEvent(name, "p", "v");
        if (accepted)
        {
            Assert.Equal(name, Assert.Single(_logged).Name);
            Assert.Empty(_warnings);
        }
        else
        {
            Assert.Equal((AnalyticsRules.InvalidEventName, name), ErrorOf(Assert.Single(_logged)));
            Assert.Contains(name, Assert.Single(_warnings));
        }
    }

    [Fact]
    public void Bad_parameters_are_left_out_or_cut_and_the_first_fault_is_reported()
    {
        var ps = new List<Parameter> { new("ok", "x"), new("bad-name", "y"), new("long_text", new string('t', 130)) };
        // Makes 33 parameters in all. With bad-name left out, ok, long_text and p0 to p22 fill the
        // 25 places, so a refused parameter uses up none of them, and p23 to p29 are dropped with
        // a single warning.
        for (var i = 0; i < 30; i++) ps.Add(new Parameter("p" + i, (long)i));
        FirebaseAnalytics.LogEvent("many", ps.ToArray());

        // The trimmed event comes first, then one error event for the first fault, however many
        // there are. The other faults appear only as warnings.
        Assert.Equal(2, _logged.Count);
        var kept = _logged[0].Parameters;
        Assert.Equal(AnalyticsRules.MaxParameters, kept.Count);
        Assert.DoesNotContain(kept, p => p.Name == "bad-name");
        Assert.Equal(new string('t', 100), kept.Single(p => p.Name == "long_text").Value);
        Assert.Equal("p22", kept[^1].Name);
        Assert.Equal((AnalyticsRules.InvalidParameterName, "bad-name"), ErrorOf(_logged[1]));
        Assert.Equal(3, _warnings.Count); // bad name, long text, too many
    }

    /// <summary>
    /// An error of 0 means accepted. Names may have 24 characters and values 36, both shorter than
    /// the limits for events.
    /// </summary>
    [Theory]
    [InlineData("crv_open_session", "3", 0L)]
    [InlineData("abcdefghijabcdefghijabcd", "3", 0L)]                         // 24
    [InlineData("abcdefghijabcdefghijabcde", "3", AnalyticsRules.InvalidUserPropertyName)] // 25
    [InlineData("firebase_x", "3", AnalyticsRules.InvalidUserPropertyName)]
    [InlineData("crv_open_session", "123456789012345678901234567890123456", 0L)]  // 36
    [InlineData("crv_open_session", "1234567890123456789012345678901234567", AnalyticsRules.UserPropertyValueTooLong)]
    public void User_properties_obey_their_own_limits(string name, string value, long error)
    {
        var set = new List<string>();
        FirebaseAnalytics.UserPropertySet += (n, v) => set.Add(n + "=" + v);
        FirebaseAnalytics.SetUserProperty(name, value);
        if (error == 0)
        {
            Assert.Equal(name + "=" + value, Assert.Single(set));
            Assert.Empty(_logged);
        }
        else
        {
            Assert.Empty(set);
            // The error event carries the property's name even when the value is what was too
            // long.
            Assert.Equal((error, name), ErrorOf(Assert.Single(_logged)));
        }
    }

    [Fact]
    public void The_event_log_is_one_readable_json_line_per_event_and_property()
    {
        // Set before anything is logged, since each line is checked for this version.
        EventLogDesktop.HostApp.Version = "3.2.1";
        FirebaseAnalytics.LogEvent("videoads_show", new Parameter("level", 3L), new Parameter("ratio", 0.5), new Parameter("song", "Neon"));
        FirebaseAnalytics.SetUserProperty("crv_open_session", "2");
        // The space makes the name invalid, so the third line holds the error event with this name
        // as its value.
        FirebaseAnalytics.LogEvent("bad name");
        // Lines are written by a background thread, so the file may be read only after Flush has
        // returned true.
        Assert.True(FirebaseAnalytics.Flush(TimeSpan.FromSeconds(5)));

        var lines = File.ReadAllLines(Path.Combine(_folder, FirebaseAnalytics.EventLogFile)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(3, lines.Count);
        var ad = lines[0];
        Assert.Equal("videoads_show", ad.GetProperty("event").GetString());
        Assert.Equal(3, ad.GetProperty("params").GetProperty("level").GetInt64());
        Assert.Equal(0.5, ad.GetProperty("params").GetProperty("ratio").GetDouble());
        Assert.Equal("Neon", ad.GetProperty("params").GetProperty("song").GetString());
        Assert.Equal(("crv_open_session", "2"), (lines[1].GetProperty("userProperty").GetString(), lines[1].GetProperty("value").GetString()));
        Assert.Equal("firebase_error", lines[2].GetProperty("event").GetString());
        Assert.Equal("bad name", lines[2].GetProperty("params").GetProperty("firebase_error_value").GetString());
        // Each line says which build of the game logged it.
        Assert.All(lines, l => Assert.Equal("3.2.1", l.GetProperty("appVersion").GetString()));
    }

    [Fact]
    public void With_collection_off_nothing_is_stored()
    {
        // Collection is on after Reset, as the other tests log without enabling it.
        FirebaseAnalytics.SetAnalyticsCollectionEnabled(false);
        FirebaseAnalytics.LogEvent("anything");
        Assert.Empty(_logged);
    }

    [Fact]
    public async Task The_dependency_check_answers_through_the_main_thread_dispatcher()
    {
        var posted = new List<Action>();
        // Only stores the action, so the test decides when the main thread runs. The lock is there
        // because the post may come from a pool thread.
        FirebaseApp.MainThreadDispatcher = a => { lock (posted) posted.Add(a); };
        DependencyStatus? seen = null;
        // The await ends once the continuation is posted, not once it has run; otherwise it would
        // wait forever here, as nothing runs the action until later.
        await FirebaseApp.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(t => seen = t.Result);
        Assert.Null(seen); // not until the main thread runs what was posted
        // Assert.Single returns the one posted action, and the last pair of parentheses runs it on
        // this thread.
        lock (posted) Assert.Single(posted)();
        Assert.Equal(DependencyStatus.Available, seen);
    }
}

/// <summary>
/// Stays outside the Firebase collection, as it creates its own log and uses neither of the static
/// Firebase classes.
/// </summary>
public sealed class JsonLinesLogTests
{
    [SkippableFact]
    public void A_full_disk_is_reported_and_never_ends_the_program()
    {
        // Every write to /dev/full fails as a full disk does.
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full on this system");
        var errors = new List<string>();
        // The callback may run on the writer thread, hence the lock around each use of the list.
        using var log = new EventLogDesktop.JsonLinesLog("/dev/full", e => { lock (errors) errors.Add(e); });
        for (var i = 0; i < 50; i++) log.Append($"{{\"n\": {i}}}");
        // The result is ignored; this only gives the writer time to meet the failure before one
        // more line is appended.
        log.Flush(TimeSpan.FromSeconds(5));
        log.Append("{\"after\": true}");
        // True here cannot mean that the lines were stored, as each write fails. It means the
        // writer still works through its queue after the errors.
        Assert.True(log.Flush(TimeSpan.FromSeconds(5)), "the writer thread died");
        lock (errors) Assert.Contains(errors, e => e.Contains("/dev/full"));
    }
}
