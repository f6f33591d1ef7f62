using System.Collections.Specialized;
using System.Net;
using System.Net.Sockets;
using System.Web;

namespace Countly.Desktop.Tests;

/// <summary>One request as the server saw it.</summary>
public sealed record Received(string Method, string Path, string Query, NameValueCollection Pairs);

/// <summary>
/// A real HTTP server on a free local port that speaks just enough of the write API: it records every request
/// and answers what <see cref="Answer"/> says (by default 200 with {"result":"Success"}).
/// </summary>
public sealed class WriteServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly List<Received> _received = new();
    private readonly Task _loop;

    /// <summary>Decides the answer to the n-th request (0-based): status, body and a delay before answering.</summary>
    public Func<int, (int Status, string Body, int DelayMs)> Answer { get; set; } = _ => (200, "{\"result\":\"Success\"}", 0);

    public WriteServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _loop = Task.Run(Loop);
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";

    public IReadOnlyList<Received> Received
    {
        get { lock (_received) return _received.ToList(); }
    }

    /// <summary>Requests that were answered as delivered, in arrival order.</summary>
    public List<Received> Delivered { get; } = new();

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var query = req.Url!.Query.TrimStart('?');
        if (req.HttpMethod == "POST")
        {
            using var reader = new StreamReader(req.InputStream);
            query = await reader.ReadToEndAsync();
        }
        var received = new Received(req.HttpMethod, req.Url.AbsolutePath, query, HttpUtility.ParseQueryString(query));
        int index;
        lock (_received)
        {
            index = _received.Count;
            _received.Add(received);
        }
        var (status, body, delay) = Answer(index);
        if (delay > 0) await Task.Delay(delay);
        if (status == 200 && body.Contains("result")) lock (_received) Delivered.Add(received);
        try
        {
            ctx.Response.StatusCode = status;
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception) { } // the client gave up (timeout)
    }

    /// <summary>Waits until the predicate holds over the delivered requests, or fails after the timeout.</summary>
    public List<Received> WaitDelivered(Func<List<Received>, bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            List<Received> now;
            lock (_received) now = Delivered.ToList();
            if (done(now)) return now;
            if (DateTime.UtcNow > until) throw new TimeoutException($"the server got {now.Count} delivered requests: " + string.Join(" | ", now.Select(r => r.Query)));
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
