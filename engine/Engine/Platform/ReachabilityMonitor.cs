using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// Keeps the network's reachability as a cached value, so asking is a field read: enumerating the network
/// interfaces costs about 70 KB of garbage and 0.2 ms, and the ad network asks every frame. The first read probes
/// on the caller's thread (so it is right from the start); after that a worker of its own probes again when the
/// operating system reports an address or availability change, and every <see cref="Period"/> in case a change
/// went unreported.
/// </summary>
internal sealed class ReachabilityMonitor : IDisposable
{
    private readonly Func<NetworkReachability> _probe;
    private readonly AutoResetEvent _wake = new(false);
    private readonly object _gate = new();
    private Thread? _worker;
    private volatile bool _stopping;
    private volatile int _value;
    private bool _watching;

    public ReachabilityMonitor(Func<NetworkReachability> probe, TimeSpan period)
    {
        _probe = probe;
        Period = period;
    }

    public TimeSpan Period { get; }

    /// <summary>The latest probed value; the first call probes and starts the worker.</summary>
    public NetworkReachability Current
    {
        get
        {
            if (!_watching) Start();
            return (NetworkReachability)_value;
        }
    }

    /// <summary>Asks the worker to probe now (also what the operating system's change events do).</summary>
    public void ProbeSoon() => _wake.Set();

    private void Start()
    {
        lock (_gate)
        {
            if (_watching || _stopping) return;
            _value = (int)SafeProbe();
            _worker = new Thread(Watch) { IsBackground = true, Name = "network reachability" };
            _worker.Start();
            _watching = true;
        }
        try
        {
            NetworkChange.NetworkAddressChanged += OnAddressChanged;
            NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            // No change events here: the periodic probe still follows the network.
        }
    }

    private void OnAddressChanged(object? sender, EventArgs e) => ProbeSoon();
    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => ProbeSoon();

    private void Watch()
    {
        while (!_stopping)
        {
            _wake.WaitOne(Period);
            if (_stopping) return;
            _value = (int)SafeProbe();
        }
    }

    private NetworkReachability SafeProbe()
    {
        try { return _probe(); }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    public void Dispose()
    {
        _stopping = true;
        NetworkChange.NetworkAddressChanged -= OnAddressChanged;
        NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
        _wake.Set();
        _worker?.Join(1000);
    }

    /// <summary>
    /// On the desktop: local network when any non-loopback interface is up, carrier data when only a mobile
    /// broadband one is, otherwise not reachable.
    /// </summary>
    public static NetworkReachability ProbeInterfaces()
    {
        var carrier = false;
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up) continue;
            switch (nic.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                    continue;
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                    carrier = true;
                    continue;
                default:
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }
}
