/*
 * Sets up a headless engine with the analytics modules so that tests can start the whole service
 * system on a chosen platform. The constructor only prepares: tests then register their assets and
 * switches, and loading scene 0 creates the registry. The first step starts it, and StepUntil
 * drives further frames while worker threads finish.
 */
using Corvanta.HalvixSDK.Appsflyer;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Countly;
using Corvanta.HalvixSDK.Firebase;
using Corvanta.HalvixSDK.Ironsrc;
using Engine;
using Engine.Testing;

namespace Corvanta.Analytics.Tests;

/// <summary>
/// Tests here set static state such as Application.Platform and Resources, so they must not run in
/// parallel.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>A headless engine with the real analytics modules (and the ad package's records) on a chosen platform.</summary>
public sealed class AnalyticsHost : IDisposable
{
    public HeadlessHost Host { get; }

    public AnalyticsHost(int platform = RuntimePlatform.Android, string? userDataFolder = null)
    {
        Host = new HeadlessHost(userDataFolder);
        Application.Platform = platform;
        Bootstrap.MainModuleName = "TestGame";
        ServiceModule.Use(Modules());
        // Stores a factory only; Bootstrap is created when the scene loads.
        SceneManager.Register(0, "Splash", () => Bootstrap.CreateInScene());
    }

    /// <summary>
    /// Each type serves only to locate its assembly.
    /// </summary>
    public static ServiceModule[] Modules() => new[]
    {
        ServiceModule.FromAssembly(typeof(Bootstrap).Assembly),
        ServiceModule.FromAssembly(typeof(GoogleServiceChecker).Assembly),
        ServiceModule.FromAssembly(typeof(AppsflyerService).Assembly),
        ServiceModule.FromAssembly(typeof(CountlyService).Assembly),
        ServiceModule.FromAssembly(typeof(FirebaseAnalyticsService).Assembly),
        ServiceModule.FromAssembly(typeof(IronSourceService).Assembly),
    };

    public static void Switches(string json) => Resources.Register(Bootstrap.ServiceConfigurationsAsset, json);

    public const string FirebaseOff = """{"configs":[{"name":"CrvFirebase_Dotnet4","enable":false}]}""";

    /// <summary>Loads the splash scene (creating the registry) and runs the first frame (starting it).</summary>
    public Bootstrap Start()
    {
        // Tests that must act between creation and start-up call these two steps themselves.
        SceneManager.LoadSceneNow(0);
        Host.Step();
        return Bootstrap.Instance!;
    }

    /// <summary>Runs frames, letting worker threads work between them, until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 10)
    {
        // The limit is wall-clock time, not engine time. A condition that already holds returns
        // without running a frame.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("waited in vain for " + what);
            Host.Step();
            Thread.Sleep(5);
        }
    }

    public IEnumerable<string> Lines(LogType type) => Host.LogLines(type);

    public static List<string> Names(IEnumerable<object> services) => services.Select(s => s.GetType().Name).ToList();

    public void Dispose() => Host.Dispose();
}
