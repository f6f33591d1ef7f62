using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace CountlyDesktop;

/// <summary>
/// The SDK's engine-free core. Callers (any thread, usually the main one) only queue work: a storage thread writes
/// events and requests to the SQLite store, and a sender loop delivers the stored requests one at a time, oldest
/// first. A failed send stops the line and is retried with a doubling wait, so the server sees the requests in the
/// order they were made, across outages and restarts. Nothing here blocks the caller except <see cref="Stop"/>.
/// <para>
/// Delivery is at least once: a request is removed from the store only after the server's answer, so a request on
/// the wire when the program is killed goes out again at the next start and can arrive twice.
/// </para>
/// <para>
/// An open session is recorded in the store (when it was last reported, and when it was last known alive), so a
/// session whose program was killed is closed at the next start, before anything new: its waiting events go out
/// under it, then its <c>end_session</c> with the time from its last report to its last sign of life, dated then.
/// </para>
/// </summary>
public sealed class CountlyCore : IDisposable
{
    private const string ViewEventKey = "[CLY]_view";
    private const string FirstStartKey = "first_start_done";
    private const string DeviceIdKey = "device_id";
    /// <summary>"REPORTED_MS ALIVE_MS" (Unix milliseconds) while a session is open; absent otherwise.</summary>
    private const string OpenSessionKey = "open_session";

    private readonly CountlyAuthModel _auth;
    private readonly CountlyConfigModel _config;
    private readonly CountlyCoreOptions _options;
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _storageThread;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly HttpClient _http;
    private readonly object _statusGate = new();
    private readonly LinkedList<string> _breadcrumbs = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private CountlyStore? _store;
    private Task? _sender;
    private Timer? _sessionTimer;
    private CountlyStatus _status = CountlyStatus.Empty;
    private string _deviceId = "";
    private bool _firstLaunch;
    private bool _sessionOpen;
    private TimeSpan _lastDurationAt;
    private DateTimeOffset _lastReportedAt;
    private Timer? _heartbeatTimer;
    private TimeSpan? _pendingEndAt;
    private volatile bool _stopped;
    private volatile bool _failing;

    public CountlyCore(CountlyAuthModel auth, CountlyConfigModel config, CountlyCoreOptions options)
    {
        _auth = auth;
        _config = config;
        _options = options;
        // A handler passed in through the options stays the caller's to dispose; only the one
        // created here goes with the client.
        _http = new HttpClient(options.Handler ?? new SocketsHttpHandler(), disposeHandler: options.Handler == null)
        {
            Timeout = options.RequestTimeout,
        };
        // A background thread does not keep the process alive by itself, which is why Stop joins
        // it explicitly.
        _storageThread = new Thread(StorageLoop) { IsBackground = true, Name = "analytics storage" };
    }

    /// <summary>Raised on a worker thread whenever the queue or the last send result changes.</summary>
    public event Action<CountlyStatus>? StatusChanged;

    public CountlyStatus Status
    {
        get { lock (_statusGate) return _status; }
    }

    /// <summary>Known once the store has been opened (the first queued work item does that).</summary>
    public string DeviceId => Volatile.Read(ref _deviceId);

    /// <summary>Opens the store, begins a session (unless the game handles sessions) and starts sending.</summary>
    public void Start()
    {
        _storageThread.Start();
        Post(OpenStore);
        if (!_config.EnableManualSessionHandling) Post(BeginSessionNow);
        var period = TimeSpan.FromSeconds(_config.SessionSeconds);
        _sessionTimer = new Timer(_ => Post(SessionTick), null, period, period);
        var beat = _options.SessionHeartbeat < period ? _options.SessionHeartbeat : period;
        if (beat > TimeSpan.Zero) _heartbeatTimer = new Timer(_ => Post(Heartbeat), null, beat, beat);
        _sender = Task.Run(() => SendLoop(_stop.Token));
        if (_config.NotificationMode != TestMode.None)
            _options.Error($"Push notifications ({_config.NotificationMode}) are not available on this platform; the setting is ignored.");
    }

    /// <summary>Stores an event; the events go out as one request once a threshold is reached or the session updates.</summary>
    public Task RecordEvent(string key, int count = 1, double? sum = null, double? dur = null, IEnumerable<KeyValuePair<string, object?>>? segmentation = null)
    {
        // Time and segmentation are taken on the caller's thread: the event carries the time of
        // the call, not of its storing, and the caller may change its collection afterwards.
        var now = _options.Now();
        var seg = segmentation?.ToList();
        return Post(() =>
        {
            if (_config.EnableFirstAppLaunchSegment)
            {
                seg ??= new List<KeyValuePair<string, object?>>();
                seg.Add(new("firstAppLaunch", _firstLaunch));
            }
            var isView = key == ViewEventKey;
            var (views, others) = Store.AddEvent(isView, WriteApi.EventJson(key, count, sum, dur, seg, now));
            // The two counts are compared separately, but a flush takes all events. With the
            // default thresholds of 10, nine views and nine others wait; a tenth of either kind
            // sends all nineteen. A flush publishes the status itself, so each branch does it
            // once.
            if (views >= _config.ViewThreshold || others >= _config.NonViewThreshold) FlushEventsNow();
            else Publish();
        });
    }

    /// <summary>Records a screen view (a "[CLY]_view" event, counted against the view threshold).</summary>
    public Task RecordView(string name)
        => RecordEvent(ViewEventKey, segmentation: new KeyValuePair<string, object?>[] { new("name", name), new("segment", "Desktop"), new("visit", 1) });

    public Task BeginSession() => Post(BeginSessionNow);

    /// <summary>
    /// Reports the time since the last report and starts counting anew; without an open session it
    /// does nothing.
    /// </summary>
    public Task UpdateSession() => Post(() => { if (_sessionOpen) ReportDuration(end: false); });

    public Task EndSession() => Post(() => { if (_sessionOpen) EndSessionNow(); });

    /// <summary>Sends the waiting events now, whatever the thresholds say.</summary>
    public Task Flush() => Post(FlushEventsNow);

    /// <summary>The game went to the background (true) or came back. Automatic sessions end and begin with it.</summary>
    public void SetPaused(bool paused)
    {
        if (_config.EnableManualSessionHandling) return;
        // Read before queueing, so that a backlog on the storage thread does not shorten the
        // measured pause.
        var at = _clock.Elapsed;
        Post(() =>
        {
            if (paused)
            {
                if (!_sessionOpen) return;
                // With the cooldown ignored the session ends at once. Otherwise only the time is
                // noted and SessionTick decides later, unless a resume clears it first.
                if (_config.IgnoreSessionCooldown) EndSessionNow();
                else _pendingEndAt = at; // ended only if the pause outlasts the cooldown
            }
            else if (_pendingEndAt != null) _pendingEndAt = null; // back within the cooldown: the same session goes on
            else if (!_sessionOpen) BeginSessionNow();
        });
    }

    /// <summary>Keeps the last breadcrumbs (up to the configured number) for the next crash report.</summary>
    public void AddBreadcrumb(string text)
    {
        lock (_breadcrumbs)
        {
            _breadcrumbs.AddLast(text);
            while (_breadcrumbs.Count > _config.BreadcrumbLimit) _breadcrumbs.RemoveFirst();
        }
    }

    /// <summary>Queues a crash report; a fatal one is stored before this returns, as the program may end right after.</summary>
    public Task ReportCrash(string name, string stack, bool nonFatal)
    {
        string logs;
        // Joined under the lock because another thread may be adding. The list is not cleared, so
        // later reports carry the same breadcrumbs as well.
        lock (_breadcrumbs) logs = string.Join("\n", _breadcrumbs);
        var crash = new Dictionary<string, object>
        {
            ["_os"] = OsName(),
            ["_os_version"] = Environment.OSVersion.VersionString,
            ["_app_version"] = _options.AppVersion,
            ["_name"] = name,
            ["_error"] = stack,
            ["_nonfatal"] = nonFatal,
            ["_logs"] = logs,
            ["_run"] = (long)_clock.Elapsed.TotalSeconds,
        };
        var now = _options.Now();
        var task = Post(() => Enqueue(new[] { Pair("crash", JsonSerializer.Serialize(crash)) }, now));
        // The wait is bounded so that a stuck storage thread cannot hold a dying program for more
        // than two seconds. It covers storing, not delivery; a stored report can go out on the
        // next start.
        if (!nonFatal) task.Wait(TimeSpan.FromSeconds(2));
        return task;
    }

    /// <summary>
    /// Ends the automatic session, batches the waiting events, waits up to <paramref name="grace"/> for the queue to
    /// drain, then stops. Whatever is not delivered stays stored for the next start.
    /// </summary>
    public void Stop(TimeSpan grace)
    {
        if (_stopped) return;
        _sessionTimer?.Dispose();
        _heartbeatTimer?.Dispose();
        var stored = Post(() =>
        {
            if (_sessionOpen && !_config.EnableManualSessionHandling) EndSessionNow();
            else FlushEventsNow();
        });
        _stopped = true;
        _work.CompleteAdding();
        stored.Wait(TimeSpan.FromSeconds(5));
        var until = Stopwatch.StartNew();
        // Waiting helps only while the server answers; during an outage the queue keeps for the next start.
        while (until.Elapsed < grace && !_failing && (_store?.RequestCount() ?? 0) > 0 && _sender is { IsCompleted: false })
            Thread.Sleep(10);
        _stop.Cancel();
        try { _sender?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _storageThread.Join(TimeSpan.FromSeconds(2));
        _store?.Dispose();
    }

    public void Dispose()
    {
        Stop(TimeSpan.Zero);
        _http.Dispose();
        _stop.Dispose();
    }

    /// <summary>
    /// For work on the storage thread. If OpenStore failed, this throws inside each later item and
    /// Post turns that into a failed task. The sender reads _store directly, as it may run before
    /// the store is open.
    /// </summary>
    private CountlyStore Store => _store ?? throw new InvalidOperationException("the store is not open");

    private Task Post(Action action)
    {
        // Continuations run elsewhere, so that a caller's code after an await does not occupy the
        // storage thread.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            _work.Add(() =>
            {
                try
                {
                    action();
                    done.SetResult();
                }
                catch (Exception e)
                {
                    _options.Error("Analytics storage failed: " + e.Message);
                    done.SetException(e);
                }
            });
        }
        catch (InvalidOperationException)
        {
            done.SetException(new ObjectDisposedException(nameof(CountlyCore), "the analytics SDK has stopped"));
        }
        return done.Task;
    }

    private void StorageLoop()
    {
        foreach (var action in _work.GetConsumingEnumerable()) action();
    }

    private void OpenStore()
    {
        _store = CountlyStore.Open(_options.StorePath, _options.Warn);
        _firstLaunch = _store.GetMeta(FirstStartKey) == null;
        if (_firstLaunch) _store.SetMeta(FirstStartKey, _options.Now().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        var id = _auth.DeviceId;
        if (string.IsNullOrEmpty(id))
        {
            id = _store.GetMeta(DeviceIdKey) ?? "";
            if (id.Length == 0)
            {
                id = Guid.NewGuid().ToString("N");
                _store.SetMeta(DeviceIdKey, id);
            }
        }
        Volatile.Write(ref _deviceId, id);
        CloseDeadSession();
        Publish();
        _wake.Release();
    }

    /// <summary>
    /// A session still recorded as open when the store opens belongs to a program that never ended it (killed, or
    /// its machine lost power). Close it as it was last seen: its waiting events in one request, then its end, both
    /// dated at its last sign of life, so the new session starts clean after them.
    /// </summary>
    private void CloseDeadSession()
    {
        if (Store.GetMeta(OpenSessionKey) is not { } record) return;
        var parts = record.Split(' ');
        if (parts.Length != 2
            || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var reportedMs)
            || !long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var aliveMs))
        {
            _options.Warn($"The analytics store's open session record \"{record}\" is unreadable; that session is left without an end.");
            Store.DeleteMeta(OpenSessionKey);
            return;
        }
        var alive = DateTimeOffset.FromUnixTimeMilliseconds(aliveMs).ToOffset(_options.Now().Offset);
        var seconds = Math.Max(0, (long)Math.Round((aliveMs - reportedMs) / 1000.0));
        FlushEventsAt(alive);
        Enqueue(new[] { Pair("end_session", "1"), Pair("session_duration", seconds.ToString(CultureInfo.InvariantCulture)) }, alive);
        Store.DeleteMeta(OpenSessionKey);
    }

    private void RecordOpenSession(DateTimeOffset reported, DateTimeOffset alive)
        => Store.SetMeta(OpenSessionKey, string.Create(CultureInfo.InvariantCulture, $"{reported.ToUnixTimeMilliseconds()} {alive.ToUnixTimeMilliseconds()}"));

    /// <summary>Between session updates the store learns every few seconds that the session is still alive.</summary>
    private void Heartbeat()
    {
        if (_sessionOpen && _pendingEndAt == null && !_stopped) RecordOpenSession(_lastReportedAt, _options.Now());
    }

    private void BeginSessionNow()
    {
        if (_sessionOpen) return;
        var metrics = new Dictionary<string, string>
        {
            ["_os"] = OsName(),
            ["_os_version"] = Environment.OSVersion.VersionString,
            ["_app_version"] = _options.AppVersion,
            ["_device"] = "Desktop",
            ["_locale"] = _options.Locale,
        };
        var now = _options.Now();
        Enqueue(new[] { Pair("begin_session", "1"), Pair("metrics", JsonSerializer.Serialize(metrics)) }, now);
        _sessionOpen = true;
        _lastDurationAt = _clock.Elapsed;
        _lastReportedAt = now;
        RecordOpenSession(now, now);
    }

    private void SessionTick()
    {
        // The cooldown is judged only on a tick. With the defaults (tick 60 s, cooldown 15 s), a
        // pause at 50 s has lasted 10 s at the first tick and stays pending; the tick at 120 s
        // finds 70 s and ends the session.
        if (_pendingEndAt is { } at && _clock.Elapsed - at >= _options.SessionCooldown)
        {
            _pendingEndAt = null;
            EndSessionNow();
            return;
        }
        // While an end is pending no duration is reported, but waiting events still go out.
        if (_sessionOpen && _pendingEndAt == null) ReportDuration(end: false);
        else FlushEventsNow();
    }

    private void EndSessionNow()
    {
        _pendingEndAt = null;
        ReportDuration(end: true);
        _sessionOpen = false;
    }

    /// <summary>Events first, so they are counted inside the session they happened in.</summary>
    private void ReportDuration(bool end)
    {
        FlushEventsNow();
        var now = _clock.Elapsed;
        var seconds = (long)Math.Round((now - _lastDurationAt).TotalSeconds);
        _lastDurationAt = now;
        var pairs = new List<KeyValuePair<string, string>>();
        if (end) pairs.Add(Pair("end_session", "1"));
        pairs.Add(Pair("session_duration", seconds.ToString(CultureInfo.InvariantCulture)));
        var at = _options.Now();
        Enqueue(pairs, at);
        _lastReportedAt = at;
        if (end) Store.DeleteMeta(OpenSessionKey);
        else RecordOpenSession(at, at);
    }

    private void FlushEventsNow() => FlushEventsAt(_options.Now());

    private void FlushEventsAt(DateTimeOffset now)
    {
        var dropped = Store.MoveEventsToRequest(events => WriteApi.Stored(new[] { Pair("events", WriteApi.EventList(events)) }, now), _config.RequestLimit, out var moved);
        if (!moved) return;
        AfterEnqueue(dropped);
    }

    private void Enqueue(IEnumerable<KeyValuePair<string, string>> pairs, DateTimeOffset now)
        => AfterEnqueue(Store.AddRequest(WriteApi.Stored(pairs, now), _config.RequestLimit));

    private void AfterEnqueue(int dropped)
    {
        if (dropped > 0)
        {
            _options.Warn($"The analytics queue is full ({_config.RequestLimit} requests): dropped the oldest {dropped} request{(dropped == 1 ? "" : "s")}.");
            lock (_statusGate) _status = _status with { Dropped = _status.Dropped + dropped };
        }
        Publish();
        // A permit already there is enough, because the sender keeps going until the queue is
        // empty.
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    private void Publish(string? lastResult = null, bool delivered = false)
    {
        var store = _store;
        if (store == null) return;
        CountlyStatus now;
        // Both threads publish, so reading and replacing the record must be one step or a count
        // could be lost. The store's lock is taken inside this one; publishing from code that runs
        // under the store's lock would reverse the order and risk a deadlock.
        lock (_statusGate)
        {
            now = _status = _status with
            {
                QueueLength = store.RequestCount(),
                WaitingEvents = store.EventCounts() is var (v, o) ? v + o : 0,
                LastResult = lastResult ?? _status.LastResult,
                Delivered = _status.Delivered + (delivered ? 1 : 0),
            };
        }
        // Raised outside the lock, so a slow listener does not block readers of Status. Its
        // exception is caught because it would otherwise fail the work item or end the send loop.
        try { StatusChanged?.Invoke(now); }
        catch (Exception e) { _options.Error("Analytics status listener failed: " + e.Message); }
    }

    private async Task SendLoop(CancellationToken stop)
    {
        var failures = 0;
        while (!stop.IsCancellationRequested)
        {
            (long Id, string Query)? head;
            try
            {
                head = _store?.PeekRequest();
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or InvalidOperationException)
            {
                head = null;
                if (stop.IsCancellationRequested) return;
            }
            if (head is not { } request)
            {
                // The one-second limit makes the loop look again even without a signal, for
                // example after a failed read of the store.
                try { await _wake.WaitAsync(TimeSpan.FromSeconds(1), stop).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                continue;
            }

            var (ok, what) = await SendOne(request.Query, stop).ConfigureAwait(false);
            // A request delivered just as Stop cancels still goes on to be removed, or the next
            // start would send it again.
            if (stop.IsCancellationRequested && !ok) return;
            _failing = !ok;
            if (ok)
            {
                failures = 0;
                // Deleted only after delivery: a program that dies in between sends the request
                // twice rather than losing it. Going by id is harmless if trimming has already
                // dropped this request.
                _store!.RemoveRequest(request.Id);
                Publish(what, delivered: true);
                continue;
            }

            failures++;
            // With the default options the waits are 1, 2, 4, 8, 16 and 32 s, then 60 s, as the
            // seventh would be 64. Capping the shift at 30 keeps a long outage from overflowing
            // the product.
            var wait = TimeSpan.FromTicks(Math.Min(_options.RetryMax.Ticks, _options.RetryBase.Ticks * (1L << Math.Min(failures - 1, 30))));
            var result = $"{what}: retry in {wait.TotalSeconds:0.#} s";
            // One line per outage, not one per retry.
            if (failures == 1) _options.Error($"Analytics request to {_auth.ServerUrl} failed ({what}); it stays queued and is retried.");
            Publish(result);
            // New requests do not shorten this wait; only stopping does.
            try { await Task.Delay(wait, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    private async Task<(bool Ok, string What)> SendOne(string stored, CancellationToken stop)
    {
        // Key, device id and salt are applied at sending time, so requests left from an earlier
        // run go out with the present settings.
        var query = WriteApi.Query(_auth.AppKey, DeviceId, stored, _config.Salt);
        var url = _auth.ServerUrl.TrimEnd('/') + WriteApi.Endpoint;
        // The extra 1 is the question mark between address and query.
        var post = _config.EnablePost || url.Length + 1 + query.Length > WriteApi.MaxUrlLength;
        try
        {
            using var message = post
                ? new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(query, Encoding.UTF8, "application/x-www-form-urlencoded") }
                : new HttpRequestMessage(HttpMethod.Get, url + "?" + query);
            using var response = await _http.SendAsync(message, stop).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(stop).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            // The status code alone does not decide: a 2xx answer whose body fails the check
            // counts as a failure and is retried.
            if (WriteApi.IsSuccess(status, body)) return (true, $"{status} delivered");
            return (false, status is >= 200 and <= 299 ? $"{status} without a result" : $"{status}");
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return (false, "timed out");
        }
        catch (OperationCanceledException)
        {
            return (false, "stopped");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return (false, e.Message.TrimEnd('.'));
        }
    }

    private static KeyValuePair<string, string> Pair(string k, string v) => new(k, v);

    private static string OsName()
        => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : RuntimeInformation.OSDescription;
}
