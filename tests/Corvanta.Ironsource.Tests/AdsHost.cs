using AdNet;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.Analytics;
using Corvanta.HalvixSDK.Ironsrc;
using Engine;
using Engine.Testing;

namespace Corvanta.Ironsource.Tests;

/// <summary>Records every event it is given, with a copy of its parameters.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<(string Name, ParameterMap? Params)> Events { get; } = new();
    public List<string> Names => Events.Select(e => e.Name).ToList();
    public void LogEvent(string eventName) => Events.Add((eventName, null));

    public void LogEvent(string eventName, ParameterMap param)
    {
        var copy = new ParameterMap();
        foreach (var (k, v) in param) copy.Add(k, v);
        Events.Add((eventName, copy));
    }
}

/// <summary>
/// A headless engine with the SDK core and the ads module registered, the "ironsource" asset as given, and the real
/// ad network set up as asked. The registry starts (and the ads service with it) on <see cref="Start"/>.
/// </summary>
public sealed class AdsHost : IDisposable
{
    public const string Config = """{ "appKeyAndroid": "test-app", "consent": true, "validIntegration": true, "debugAdapters": true, "pauseGameSound": true }""";
    public const double Frame = 1.0 / 50;

    public HeadlessHost Host { get; } = new(540, 960);
    public RecordingAnalytics? Analytics { get; private set; }

    public AdsHost(string? config = Config, AdNetworkSettings? settings = null)
    {
        ServiceModule.Use(ServiceModule.FromAssembly(typeof(Bootstrap).Assembly), ServiceModule.FromAssembly(typeof(IronSourceService).Assembly));
        Bootstrap.MainModuleName = "AdsTests";
        if (config != null) Resources.Register("ironsource", config);
        AdAgent.Agent.Settings = settings ?? new AdNetworkSettings { LatencySeconds = 0.4, VideoSeconds = 2, CloseAfterSeconds = 1, Seed = 1 };
        SceneManager.Register(0, "Splash", () => Bootstrap.CreateInScene());
        SceneManager.LoadSceneNow(0);
    }

    /// <summary>Adds a recording analytics back-end and runs the first frame, in which the registry starts its services.</summary>
    public AdsHost Start(bool withAnalytics = true)
    {
        if (withAnalytics) Analytics = Bootstrap.Instance!.AddService<RecordingAnalytics>();
        Host.Step(Frame);
        return this;
    }

    public static T Unit<T>() where T : class => Bootstrap.GetService<T>()!;

    public void Step() => Host.Step(Frame);

    public void RunFor(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Frame) Host.Step(Frame);
    }

    public void RunUntil(Func<bool> condition, double maxSeconds)
    {
        for (var t = 0.0; t < maxSeconds; t += Frame)
        {
            if (condition()) return;
            Host.Step(Frame);
        }
        Assert.True(condition(), $"still not so after {maxSeconds} s");
    }

    public void TapAd(AdControl control)
    {
        var point = AdAgent.Agent.ScreenPointOf(control);
        Assert.True(point != null, $"the ad shows no {control} control to press");
        Host.Tap(point.Value.X, point.Value.Y);
        Step();
    }

    public IEnumerable<string> Lines(LogType type) => Host.LogLines(type);

    public void Dispose()
    {
        ServiceModule.UseDefault();
        Host.Dispose();
    }
}
