/*
 * Runs real CountlyCore clients against a local WriteServer and checks the requests that arrive. A
 * recorded event waits until a threshold, a flush, a session update or a stop turns the waiting
 * events into a request; that goes into a store on disk and is sent in order, the head being
 * retried until the server accepts it. Start builds a client with short retry waits on the test's
 * own folder, and restarts are played by a second client on the same store or on a copy of it.
 * Sending happens in the background, so tests wait on the server's deliveries or the client's
 * Status before they assert.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using CountlyDesktop;

namespace Countly.Desktop.Tests;

public sealed class CountlyCoreTests : IDisposable
{
    /// <summary>
    /// The "result" field is what makes an answer count: a 200 with an empty object is retried like
    /// an error.
    /// </summary>
    private const string Ok = "{\"result\":\"Success\"}";
    private readonly string _folder = Directory.CreateTempSubdirectory("countly-tests-").FullName;
    private readonly WriteServer _server = new();
    /// <summary>
    /// The Warn callback may run on a client's own thread, so the list is locked where it is
    /// filled.
    /// </summary>
    private readonly List<string> _warnings = new();
    private readonly List<CountlyCore> _cores = new();
    /// <summary>
    /// Written by the test while the server's Answer callback reads it, hence volatile.
    /// </summary>
    private volatile bool _serverUp = true;

    /// <summary>
    /// An answer is a status, a body and a delay in milliseconds. The callback reads the flag for
    /// each request, so flipping it changes the server's behaviour at once.
    /// </summary>
    public CountlyCoreTests() => _server.Answer = _ => _serverUp ? (200, Ok, 0) : (503, "down", 0);

    public void Dispose()
    {
        // Clients go first, so none is still sending or holding the store open when the server and
        // the folder disappear. A folder that cannot be deleted does not fail the test.
        foreach (var core in _cores) core.Dispose();
        _server.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string StorePath => Path.Combine(_folder, "countly.db");

    private CountlyCore Start(Action<CountlyConfigModel>? configure = null, string deviceId = "device-1", Func<DateTimeOffset>? now = null, TimeSpan? timeout = null, TimeSpan? heartbeat = null)
        => StartOn(StorePath, configure, deviceId, now, timeout, heartbeat);

    private CountlyCore StartOn(string storePath, Action<CountlyConfigModel>? configure = null, string deviceId = "device-1", Func<DateTimeOffset>? now = null, TimeSpan? timeout = null, TimeSpan? heartbeat = null)
    {
        // These defaults keep the traffic predictable: no automatic session requests, one request
        // per non-view event, and an hour between session reports. The configure callback runs
        // afterwards and so overrides them.
        var config = new CountlyConfigModel { EnableManualSessionHandling = true, EventNonViewSendThreshold = 1, SessionDuration = 3600 };
        configure?.Invoke(config);
        // The address ends in a slash here and not in the clients built by hand; requests must
        // still arrive at "/i". The retry waits of 20 to 100 ms keep the outage tests short.
        var core = new CountlyCore(
            new CountlyAuthModel { ServerUrl = _server.Url + "/", AppKey = "app-key-1", DeviceId = deviceId },
            config,
            new CountlyCoreOptions
            {
                StorePath = storePath,
                SessionHeartbeat = heartbeat ?? TimeSpan.FromSeconds(5),
                RetryBase = TimeSpan.FromMilliseconds(20),
                RetryMax = TimeSpan.FromMilliseconds(100),
                RequestTimeout = timeout ?? TimeSpan.FromSeconds(5),
                Warn = m => { lock (_warnings) _warnings.Add(m); },
                Now = now ?? (() => DateTimeOffset.Now),
            });
        // Listed before it starts, so Dispose also reaches a client whose start throws.
        _cores.Add(core);
        core.Start();
        return core;
    }

    /// <summary>A killed process leaves exactly what was committed: a copy of the store files taken while it runs.</summary>
    private string CopyStore(string name)
    {
        var copy = Path.Combine(_folder, name);
        Directory.CreateDirectory(copy);
        // The pattern also takes the "-wal" and "-shm" files beside the database, because SQLite
        // can hold committed rows in the write-ahead log that are not yet in the main file.
        foreach (var file in Directory.GetFiles(_folder, "countly.db*")) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        return Path.Combine(copy, "countly.db");
    }

    /// <summary>The open-session record as the store holds it now (read beside the running client).</summary>
    private string? StoredOpenSession()
    {
        // Read-only and without pooling: the running client's store is not changed, and the file
        // handle is released on return. Without an open session the result is null.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM meta WHERE key = 'open_session'";
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>
    /// Flattens the batches into one list of keys in request order; requests without events, such
    /// as session ones, are passed over.
    /// </summary>
    private static List<string> EventKeys(IEnumerable<Received> requests)
        => requests.Where(r => r.Pairs["events"] != null)
            .SelectMany(r => JsonDocument.Parse(r.Pairs["events"]!).RootElement.EnumerateArray().Select(e => e.GetProperty("key").GetString()!))
            .ToList();

    private static void WaitFor(Func<bool> condition, string what)
    {
        // Polls every 10 ms and gives up after 10 s with the name of what was missing, so a broken
        // client fails the test and does not hang it.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void Requests_carry_the_write_api_fields_and_end_with_a_checksum_of_the_query_and_salt()
    {
        // The fixed clock makes the time fields exact: hour 10, day 5 for Friday, and an offset of
        // two hours sent as 120 minutes.
        var at = new DateTimeOffset(2026, 12, 25, 10, 30, 0, TimeSpan.FromHours(2)); // a Friday
        // With automatic sessions the start itself sends a request, so the first delivery is the
        // session's begin and the second holds both events, which reach the threshold of 2
        // together.
        Start(c =>
        {
            c.EnableManualSessionHandling = false;
            c.EventNonViewSendThreshold = 2;
            c.Salt = "pepper";
        }, now: () => at);
        var core = _cores[0];
        // The null value must be left out of the segmentation altogether, not sent as a JSON null.
        core.RecordEvent("ad_show", segmentation: new KeyValuePair<string, object?>[] { new("level", 3), new("song", "Neon"), new("gone", null) });
        core.RecordEvent("ad_close", count: 2, sum: 1.5, dur: 4);

        var delivered = _server.WaitDelivered(d => d.Count >= 2);
        Assert.All(delivered, r =>
        {
            Assert.Equal(("GET", "/i"), (r.Method, r.Path));
            Assert.Equal("app-key-1", r.Pairs["app_key"]);
            Assert.Equal("device-1", r.Pairs["device_id"]);
            Assert.Equal(at.ToUnixTimeMilliseconds().ToString(), r.Pairs["timestamp"]);
            Assert.Equal(("10", "5", "120"), (r.Pairs["hour"], r.Pairs["dow"], r.Pairs["tz"]));
            Assert.Equal((WriteApi.SdkName, WriteApi.SdkVersion), (r.Pairs["sdk_name"], r.Pairs["sdk_version"]));
            Assert.Matches(@"^\d+\.\d+\.\d+", r.Pairs["sdk_version"]); // the build's version, set in one place
            // The checksum comes last and covers everything before it, as sent, plus the salt.
            var cut = r.Query.LastIndexOf("&checksum256=", StringComparison.Ordinal);
            // No further "&" after the cut proves that the checksum is the last pair.
            Assert.True(cut > 0 && !r.Query[(cut + 1)..].Contains('&'), r.Query);
            // The hash is taken over the text as it was sent, before any decoding, with the salt
            // appended; hashing decoded values would give another result.
            var expected = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(r.Query[..cut] + "pepper")));
            Assert.Equal(expected, r.Pairs["checksum256"]);
        });
        Assert.Equal("1", delivered[0].Pairs["begin_session"]);
        Assert.Contains("\"_os\"", delivered[0].Pairs["metrics"]);

        var events = JsonDocument.Parse(delivered[1].Pairs["events"]!).RootElement;
        Assert.Equal(2, events.GetArrayLength());
        var show = events[0];
        Assert.Equal(("ad_show", 1), (show.GetProperty("key").GetString(), show.GetProperty("count").GetInt32()));
        Assert.Equal(3, show.GetProperty("segmentation").GetProperty("level").GetInt32());
        Assert.Equal("Neon", show.GetProperty("segmentation").GetProperty("song").GetString());
        Assert.False(show.GetProperty("segmentation").TryGetProperty("gone", out _));
        var close = events[1];
        Assert.Equal((2, 1.5, 4.0), (close.GetProperty("count").GetInt32(), close.GetProperty("sum").GetDouble(), close.GetProperty("dur").GetDouble()));
        // Each event carries its own time beside that of the request, so a late delivery does not
        // shift it.
        Assert.Equal(at.ToUnixTimeMilliseconds(), close.GetProperty("timestamp").GetInt64());
    }

    [Fact]
    public void Without_a_salt_no_checksum_is_sent()
    {
        Start();
        _cores[0].RecordEvent("e");
        var r = _server.WaitDelivered(d => d.Count == 1)[0];
        Assert.Null(r.Pairs["checksum256"]);
        // The query now ends with the pair that otherwise stands just before the checksum.
        Assert.EndsWith("sdk_version=" + WriteApi.SdkVersion, r.Query);
    }

    [Theory]
    [InlineData(false, 10, "GET")]
    [InlineData(true, 10, "POST")]    // the configuration asks for POST
    [InlineData(false, 3000, "POST")] // too long for a URL
    public void Requests_are_posted_when_configured_or_too_long(bool enablePost, int valueLength, string method)
    {
        Start(c =>
        {
            c.EnablePost = enablePost;
            c.Salt = "s";
        });
        _cores[0].RecordEvent("e", segmentation: new KeyValuePair<string, object?>[] { new("text", new string('x', valueLength)) });
        var r = _server.WaitDelivered(d => d.Count == 1)[0];
        Assert.Equal(method, r.Method);
        Assert.Equal(new string('x', valueLength), JsonDocument.Parse(r.Pairs["events"]!).RootElement[0].GetProperty("segmentation").GetProperty("text").GetString());
        // The same split works for both methods, as the server exposes posted fields as a query
        // too; the checksum rule does not depend on how the request travels.
        var cut = r.Query.LastIndexOf("&checksum256=", StringComparison.Ordinal);
        Assert.Equal(WriteApi.Checksum256(r.Query[..cut], "s"), r.Pairs["checksum256"]);
    }

    [Fact]
    public async Task Events_wait_for_the_threshold_and_a_flush_sends_the_rest()
    {
        var core = Start(c => c.EventNonViewSendThreshold = 3);
        _ = core.RecordEvent("a");
        // Awaiting the second call makes sure both events have been taken in before the count is
        // read.
        await core.RecordEvent("b");
        // That nothing is sent cannot be waited for, so a premature request gets 200 ms to show
        // itself.
        Thread.Sleep(200);
        Assert.Empty(_server.Received);
        Assert.Equal(2, core.Status.WaitingEvents);

        _ = core.RecordEvent("c");
        var one = _server.WaitDelivered(d => d.Count == 1);
        Assert.Equal(new[] { "a", "b", "c" }, EventKeys(one));

        _ = core.RecordEvent("d");
        // One event is far from the threshold of 3, so only the flush can send it.
        _ = core.Flush();
        var two = _server.WaitDelivered(d => d.Count == 2);
        Assert.Equal(new[] { "d" }, EventKeys(two.Skip(1)));
    }

    [Fact]
    public void Views_count_against_their_own_threshold()
    {
        var core = Start(c =>
        {
            c.EventNonViewSendThreshold = 5;
            c.EventViewSendThreshold = 2;
        });
        // The plain event is 1 of 5 and would wait on its own; the second view reaches 2 of 2, and
        // the request then takes everything waiting, in recorded order.
        core.RecordEvent("a");
        core.RecordView("menu");
        core.RecordView("run");
        var delivered = _server.WaitDelivered(d => d.Count == 1);
        Assert.Equal(new[] { "a", "[CLY]_view", "[CLY]_view" }, EventKeys(delivered));
    }

    [Fact]
    public void A_failing_server_holds_the_line_and_every_request_arrives_once_in_order()
    {
        // 500, garbage, a 200 without "result", and an answer slower than the timeout, then a working server.
        _server.Answer = n => n switch
        {
            0 => (500, "oops", 0),
            1 => (200, "<html>not json</html>", 0),
            2 => (200, "{}", 0),
            3 => (200, Ok, 1500),
            _ => (200, Ok, 0),
        };
        // The 400 ms timeout is well under the 1500 ms delay of the fourth answer, so the client
        // gives up on that one and retries.
        var core = Start(timeout: TimeSpan.FromMilliseconds(400));
        foreach (var key in new[] { "e1", "e2", "e3", "e4", "e5" }) core.RecordEvent(key);

        var delivered = _server.WaitDelivered(d => EventKeys(d).Count >= 5 && _server.Received.Count > 4);
        // If the server counted the slow request as delivered, the wait may end at e1, e1, e2, e3,
        // e4; the pause lets e5 arrive before the last five are compared.
        Thread.Sleep(100);
        // The slow request may be counted as delivered by the server after the client gave up; what matters is
        // that the client retried it and every event then went out in order.
        var keys = EventKeys(_server.Delivered.Skip(_server.Delivered.Count - 5));
        Assert.Equal(new[] { "e1", "e2", "e3", "e4", "e5" }, keys);
        // Four failures and the first success all carry e1: later requests wait behind the head of
        // the queue and do not overtake it.
        Assert.All(_server.Received.Take(5), r => Assert.Equal(new[] { "e1" }, EventKeys(new[] { r })));
        // The server sees a request before the client has taken it off its queue, so the empty
        // queue has to be waited for.
        WaitFor(() => core.Status.QueueLength == 0, "an empty queue");
        Assert.Contains("delivered", core.Status.LastResult);
    }

    [Fact]
    public void Requests_stored_during_an_outage_survive_a_restart_and_go_out_first()
    {
        _serverUp = false;
        var first = Start();
        foreach (var key in new[] { "a", "b", "c" }) first.RecordEvent(key);
        // All three must be in the store before the stop, which is given no time to deliver
        // anything.
        WaitFor(() => first.Status.QueueLength == 3, "three stored requests");
        first.Stop(TimeSpan.Zero);
        Assert.Empty(_server.Delivered);

        _serverUp = true;
        // Same store path, so the second client finds the three old requests and sends them ahead
        // of its own.
        var second = Start();
        second.RecordEvent("d");
        var delivered = _server.WaitDelivered(d => d.Count == 4);
        Assert.Equal(new[] { "a", "b", "c", "d" }, EventKeys(delivered));
    }

    [Fact]
    public void What_is_on_disk_while_the_client_runs_is_enough_to_deliver_everything_after_a_kill()
    {
        // A killed process leaves exactly what was committed: copy the files from under a client that never stopped.
        _serverUp = false;
        var running = Start();
        foreach (var key in new[] { "a", "b" }) _ = running.RecordEvent(key);
        // Copying before both requests are queued could leave one out of the copy.
        WaitFor(() => running.Status.QueueLength == 2, "two stored requests");
        var copy = Path.Combine(_folder, "after-kill");
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(_folder, "countly.db*")) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));

        // The other device id tells this client's requests from those of the one still running.
        // The stored requests go out under the new id, so identity is added when sending and not
        // when storing.
        var restarted = new CountlyCore(
            new CountlyAuthModel { ServerUrl = _server.Url, AppKey = "k", DeviceId = "d" },
            new CountlyConfigModel { EnableManualSessionHandling = true, EventNonViewSendThreshold = 1 },
            new CountlyCoreOptions { StorePath = Path.Combine(copy, "countly.db") });
        _cores.Add(restarted);
        _serverUp = true;
        running.Stop(TimeSpan.Zero);
        _server.Answer = _ => (200, Ok, 0);
        restarted.Start();
        var delivered = _server.WaitDelivered(d => d.Count(r => r.Pairs["device_id"] == "d") == 2);
        // The running client may deliver its own a and b once the server is up; the filter leaves
        // those out.
        Assert.Equal(new[] { "a", "b" }, EventKeys(delivered.Where(r => r.Pairs["device_id"] == "d")));
    }

    [Fact]
    public async Task A_killed_session_is_closed_first_at_the_next_start_with_its_waiting_events_then_the_new_one_begins()
    {
        // The first program: an automatic session, events below the threshold, a server that never answers well.
        var begun = new DateTimeOffset(2026, 12, 25, 10, 0, 0, TimeSpan.FromHours(1));
        var clock = begun;
        var clockGate = new object();
        // The clock is read by the client while the test moves it, and a DateTimeOffset is not
        // written in one step, so both sides take the lock.
        DateTimeOffset Now() { lock (clockGate) return clock; }
        void Set(DateTimeOffset t) { lock (clockGate) clock = t; }
        _serverUp = false;
        // The threshold of 100 keeps the two events waiting, outside any request, and the 20 ms
        // heartbeat soon writes the moved clock to the store.
        var killed = Start(c =>
        {
            c.EnableManualSessionHandling = false;
            c.EventNonViewSendThreshold = 100;
        }, now: Now, heartbeat: TimeSpan.FromMilliseconds(20));
        Set(begun.AddSeconds(30));
        await killed.UpdateSession();             // reported at 10:00:30 (a duration of 0 on the monotonic clock)
        await killed.RecordEvent("before_kill_1");
        await killed.RecordEvent("before_kill_2");
        Set(begun.AddSeconds(47));                  // still alive at 10:00:47, then killed
        // The stored record ends in a space and the last time the session was seen alive, in Unix
        // milliseconds. The copy may be taken only once it shows 10:00:47.
        WaitFor(() => StoredOpenSession()?.EndsWith(" " + begun.AddSeconds(47).ToUnixTimeMilliseconds()) == true, "the heartbeat at 10:00:47");
        // Copied before the stop, because a proper stop ends the session and would leave nothing
        // abandoned. The server comes back only after that client is gone, so what arrives is from
        // the copy.
        var abandoned = CopyStore("after-kill");
        killed.Stop(TimeSpan.Zero);
        _server.Answer = _ => (200, Ok, 0);
        _serverUp = true;

        // The next start, on what the killed program left on disk.
        var restarted = begun.AddMinutes(5);
        var next = StartOn(abandoned, c =>
        {
            c.EnableManualSessionHandling = false;
            c.EventNonViewSendThreshold = 100;
        }, now: () => restarted);
        await next.RecordEvent("after_restart");
        await next.Flush();
        var got = _server.WaitDelivered(d => EventKeys(d).Contains("after_restart"));

        // In order: the killed run's queue (its begin and its update), its waiting events, its end, the new session.
        string Kind(Received r) => r.Pairs["begin_session"] != null ? "begin"
            : r.Pairs["end_session"] != null ? "end " + r.Pairs["session_duration"]
            : r.Pairs["session_duration"] != null ? "update " + r.Pairs["session_duration"]
            : "events " + string.Join(",", EventKeys(new[] { r }));
        // The end reports the seconds since the last update: last seen at 10:00:47, reported at
        // 10:00:30, so 17.
        Assert.Equal(new[] { "begin", "update 0", "events before_kill_1,before_kill_2", "end 17", "begin", "events after_restart" }, got.Select(Kind));
        var lastSeen = begun.AddSeconds(47).ToUnixTimeMilliseconds().ToString();
        // The leftover events and the end are stamped with the moment the session was last seen
        // alive, not with the restart five minutes later.
        Assert.Equal((lastSeen, lastSeen), (got[2].Pairs["timestamp"], got[3].Pairs["timestamp"]));
        Assert.Equal(restarted.ToUnixTimeMilliseconds().ToString(), got[4].Pairs["timestamp"]);

        // Ended properly this time: a third start has no dead session to close.
        next.Stop(TimeSpan.FromSeconds(5));
        var third = StartOn(abandoned, c => c.EnableManualSessionHandling = true, now: () => restarted.AddMinutes(1));
        await third.RecordEvent("third");
        var all = _server.WaitDelivered(d => EventKeys(d).Contains("third"));
        Assert.Equal(2, all.Count(r => r.Pairs["end_session"] != null)); // the dead one and the one just stopped
    }

    [Fact]
    public void The_session_metrics_carry_the_games_version_and_the_users_locale()
    {
        // Built by hand because the Start helper sets neither the version nor the locale.
        var core = new CountlyCore(
            new CountlyAuthModel { ServerUrl = _server.Url, AppKey = "k", DeviceId = "d" },
            new CountlyConfigModel { EnableManualSessionHandling = true },
            new CountlyCoreOptions { StorePath = StorePath, AppVersion = "2.3.4", Locale = "pt_BR" });
        _cores.Add(core);
        core.Start();
        core.BeginSession();
        var metrics = JsonDocument.Parse(_server.WaitDelivered(d => d.Count == 1)[0].Pairs["metrics"]!).RootElement;
        Assert.Equal(("2.3.4", "pt_BR"), (metrics.GetProperty("_app_version").GetString(), metrics.GetProperty("_locale").GetString()));
    }

    [Theory]
    [InlineData("de_DE.UTF-8", null, "fr_FR.UTF-8", "de_DE")]   // LC_ALL wins
    [InlineData(null, "sv_SE.UTF-8", "en_US.UTF-8", "sv_SE")]   // then the messages locale
    [InlineData(null, null, "pt_BR.UTF-8@latin", "pt_BR")]
    [InlineData(null, null, "en-gb", "en_GB")]
    [InlineData(null, null, "fil_PH", "fil_PH")]
    [InlineData("C", null, "de_DE.UTF-8", "")]                  // C decides, and names no language
    [InlineData(null, null, "POSIX", "")]
    [InlineData(null, null, "../../etc", "")]
    public void The_locale_comes_from_the_environment_as_the_c_library_picks_it(string? all, string? messages, string? lang, string expected)
    {
        // Rows list LC_ALL, LC_MESSAGES and LANG in order of precedence. The charset after the dot
        // and the modifier after "@" are cut off, and "en-gb" becomes "en_GB". A value that names
        // no language gives an empty string, and one that is set still decides: "C" in LC_ALL
        // hides a German LANG.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, UserLocale.FromEnvironment(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void Stopping_waits_for_a_working_server_to_take_the_queue_but_not_for_a_dead_one()
    {
        var core = Start(c => c.EventNonViewSendThreshold = 100);
        _ = core.RecordEvent("last_words");
        core.Stop(TimeSpan.FromSeconds(5)); // the events become a request at the stop, and it goes out
        Assert.Equal(new[] { "last_words" }, EventKeys(_server.Delivered));

        _serverUp = false;
        var down = Start(c => c.EventNonViewSendThreshold = 1);
        _ = down.RecordEvent("kept");
        // The stop must meet a client that already knows its server is failing, so one failed send
        // is awaited first.
        WaitFor(() => down.Status.LastResult.Contains("retry"), "a failed send");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        down.Stop(TimeSpan.FromSeconds(5));
        // Five seconds are allowed, but less than three may pass: the time is for a server that
        // answers, and the request stays in the store anyway.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), $"stopping took {watch.Elapsed}");
    }

    [Fact]
    public void A_full_queue_drops_its_oldest_requests_and_says_so()
    {
        _serverUp = false;
        // Five requests against a limit of 3: storing d drops a and storing e drops b, which makes
        // two warnings of one request each.
        var core = Start(c => c.StoredRequestLimit = 3);
        foreach (var key in new[] { "a", "b", "c", "d", "e" }) core.RecordEvent(key);
        WaitFor(() => core.Status.Dropped == 2, "two dropped requests");
        Assert.Equal(3, core.Status.QueueLength);
        lock (_warnings) Assert.Equal(2, _warnings.Count(w => w.Contains("dropped the oldest 1 request")));

        _serverUp = true;
        _server.WaitDelivered(d => EventKeys(d).TakeLast(3).SequenceEqual(new[] { "c", "d", "e" }));
        Thread.Sleep(100);
        // A dropped request that was already on its way when the server came back may still arrive; at most one can.
        var keys = EventKeys(_server.Delivered);
        Assert.Equal(new[] { "c", "d", "e" }, keys.TakeLast(3));
        // The three kept requests plus at most one that was under way.
        Assert.True(keys.Count <= 4, string.Join(",", keys));
    }

    [Fact]
    public void A_corrupt_store_is_kept_aside_with_one_warning_and_a_new_one_works()
    {
        // Plain text has no SQLite header, so the file cannot be opened as a database.
        var garbage = Encoding.ASCII.GetBytes("this is not a database, just some bytes that got here somehow" + new string('#', 4000));
        File.WriteAllBytes(StorePath, garbage);
        var core = Start();
        core.RecordEvent("after");
        Assert.Equal(new[] { "after" }, EventKeys(_server.WaitDelivered(d => d.Count == 1)));
        lock (_warnings) Assert.Single(_warnings);
        Assert.Contains("kept as", _warnings[0]);
        // The old file keeps its name with a suffix added; side files moved along with it are
        // filtered out so that one match remains.
        var aside = Directory.GetFiles(_folder, "countly.db.corrupt-*").Single(f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        // The bytes must be unchanged, as this copy is all that is left for a rescue.
        Assert.Equal(garbage, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_device_id_left_empty_is_made_once_and_kept()
    {
        // An empty id makes the client create one and keep it in the store, so the next start with
        // an empty id is the same device to the server.
        var first = Start(deviceId: "");
        first.RecordEvent("a");
        var id = _server.WaitDelivered(d => d.Count == 1)[0].Pairs["device_id"];
        Assert.False(string.IsNullOrEmpty(id));
        first.Stop(TimeSpan.Zero);

        Start(deviceId: "").RecordEvent("b");
        Assert.Equal(id, _server.WaitDelivered(d => d.Count == 2)[1].Pairs["device_id"]);
    }

    [Fact]
    public void Sessions_begin_update_and_end_with_their_durations()
    {
        // The threshold of 10 keeps the event from leaving alone, so the update has to push it
        // out; that makes four requests: begin, events, update, end.
        var core = Start(c => c.EventNonViewSendThreshold = 10);
        core.BeginSession();
        core.RecordEvent("inside");
        core.UpdateSession();
        core.EndSession();
        var delivered = _server.WaitDelivered(d => d.Count == 4);
        Assert.Equal("1", delivered[0].Pairs["begin_session"]);
        Assert.Equal(new[] { "inside" }, EventKeys(new[] { delivered[1] })); // events go out before the update
        // The calls follow one another within a second, so the whole-second durations are 0 for
        // the update and for the end.
        Assert.Equal("0", delivered[2].Pairs["session_duration"]);
        Assert.Null(delivered[2].Pairs["end_session"]);
        Assert.Equal(("1", "0"), (delivered[3].Pairs["end_session"], delivered[3].Pairs["session_duration"]));
    }

    [Theory]
    [InlineData(false, new[] { "begin_session" })]                              // back within the cooldown: one session
    [InlineData(true, new[] { "begin_session", "end_session", "begin_session" })] // the cooldown ignored: a new one
    public void A_short_pause_keeps_the_session_unless_the_cooldown_is_ignored(bool ignoreCooldown, string[] expected)
    {
        // The session opens by itself at the start, which accounts for the first begin in both
        // rows.
        var core = Start(c =>
        {
            c.EnableManualSessionHandling = false;
            c.IgnoreSessionCooldown = ignoreCooldown;
        });
        core.SetPaused(true);
        core.SetPaused(false);
        // Requests arrive in order, so once the marker is there, whatever the pause and resume
        // sent must have come before it.
        _ = core.RecordEvent("marker");
        var delivered = _server.WaitDelivered(d => d.Any(r => r.Pairs["events"] != null));
        var sessions = delivered.TakeWhile(r => r.Pairs["events"] == null)
            .Select(r => r.Pairs["begin_session"] != null ? "begin_session" : r.Pairs["end_session"] != null ? "end_session" : "update").ToList();
        Assert.Equal(expected, sessions);
    }

    [Fact]
    public void An_open_session_reports_its_duration_every_period_and_sends_the_waiting_events_with_it()
    {
        // A one-second period with a threshold of 100: the single event cannot leave by count,
        // only along with the periodic report.
        var core = Start(c =>
        {
            c.EnableManualSessionHandling = false;
            c.SessionDuration = 1;
            c.EventNonViewSendThreshold = 100;
        });
        _ = core.RecordEvent("waiting");
        var delivered = _server.WaitDelivered(d => d.Any(r => r.Pairs["session_duration"] != null));
        Assert.Equal(new[] { "waiting" }, EventKeys(delivered));
        var update = delivered.First(r => r.Pairs["session_duration"] != null);
        Assert.Null(update.Pairs["end_session"]);
        Assert.InRange(int.Parse(update.Pairs["session_duration"]!), 1, 3); // one period, however busy the machine
    }

    [Fact]
    public void The_first_launch_segment_is_true_only_on_the_first_start()
    {
        var first = Start(c => c.EnableFirstAppLaunchSegment = true);
        first.RecordEvent("a");
        _server.WaitDelivered(d => d.Count == 1);
        // Whether the program ran before is remembered in the store, which the second client
        // shares.
        first.Stop(TimeSpan.Zero);
        Start(c => c.EnableFirstAppLaunchSegment = true).RecordEvent("b");
        var delivered = _server.WaitDelivered(d => d.Count == 2);
        bool Segment(Received r) => JsonDocument.Parse(r.Pairs["events"]!).RootElement[0].GetProperty("segmentation").GetProperty("firstAppLaunch").GetBoolean();
        Assert.Equal((true, false), (Segment(delivered[0]), Segment(delivered[1])));
    }

    [Fact]
    public void A_crash_report_carries_the_breadcrumbs_within_their_limit()
    {
        // With room for two, the third breadcrumb pushes out the oldest; the rest are joined by
        // line breaks, oldest first.
        var core = Start(c => c.TotalBreadcrumbsAllowed = 2);
        core.AddBreadcrumb("one");
        core.AddBreadcrumb("two");
        core.AddBreadcrumb("three");
        core.ReportCrash("Boom", "Boom\n  at Somewhere()", nonFatal: true);
        var crash = JsonDocument.Parse(_server.WaitDelivered(d => d.Count == 1)[0].Pairs["crash"]!).RootElement;
        Assert.Equal("two\nthree", crash.GetProperty("_logs").GetString());
        Assert.Equal(("Boom", true), (crash.GetProperty("_name").GetString(), crash.GetProperty("_nonfatal").GetBoolean()));
    }
}
