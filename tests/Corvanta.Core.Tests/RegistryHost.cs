/*
 * Sets up the engine and the registry's static settings for one test. The constructor creates the
 * headless host, empties the journal, installs the full module list and registers two scenes, of
 * which the splash scene creates the registry when it loads. A test then changes modules, switches
 * or platform if it needs to and calls Start last. Dispose ends the host.
 */
using Corvanta.Core.Tests.Fakes;
using Corvanta.HalvixSDK.Core;
using Engine;
using Engine.Testing;

namespace Corvanta.Core.Tests;

/// <summary>A headless engine with a chosen set of service modules, platform and switch list.</summary>
public sealed class RegistryHost : IDisposable
{
    /// <summary>
    /// Deliberately lacks the "Corvanta" prefix, so its types are found only when this name is
    /// given to the search.
    /// </summary>
    public const string GameModule = "TestGame";
    public const int SplashIndex = 0;
    public const int OtherIndex = 1;

    public HeadlessHost Host { get; } = new();

    public RegistryHost()
    {
        Journal.Entries.Clear();
        Bootstrap.MainModuleName = GameModule;
        // The order of this list is the discovery order, and so the start-up order too. Moving a
        // module breaks the order tests.
        UseModules(SystemModules());
        // Only the delegate is stored here; the registry is created when the scene loads, after
        // the test has made its changes.
        SceneManager.Register(SplashIndex, "Splash", () => Bootstrap.CreateInScene());
        SceneManager.Register(OtherIndex, "Other", () => new GameObject("Other"));
    }

    public static ServiceModule Core => ServiceModule.FromAssembly(typeof(Bootstrap).Assembly);

    /// <summary>Every package of the system, in its module load order, then a foreign module and the game.</summary>
    public static ServiceModule[] SystemModules() => new[]
    {
        Core,
        ServiceModule.FromTypes("Corvanta.Firebase", typeof(GoogleServiceChecker)),
        ServiceModule.FromTypes("Corvanta.Appsflyer", typeof(AppsflyerService), typeof(AppsflyerAndroidService),
            typeof(AppsflyerIosService), typeof(AppsflyerMacService), typeof(AppsflyerWindowsService)),
        ServiceModule.FromTypes("Corvanta.CountlyIntergrate.Runtime", typeof(CountlyService)),
        ServiceModule.FromTypes("Corvanta.Firebase.Analytics", typeof(FirebaseAnalyticsService)),
        ServiceModule.FromTypes("Corvanta.Ironsource", typeof(IronSourceInterstitial), typeof(IronSourceRewardedVideo),
            typeof(IronsourceBanner), typeof(IronSourceService)),
        ServiceModule.FromTypes("Other.Library", typeof(ForeignService)),
        ServiceModule.FromTypes(GameModule, typeof(GameServiceBase), typeof(GameService), typeof(DisabledService)),
    };

    /// <summary>
    /// Replaces the whole set, so the core has to be passed again if its services are wanted.
    /// </summary>
    public static void UseModules(params ServiceModule[] modules) => ServiceModule.Use(modules);

    /// <summary>
    /// Call before Start, as the list decides which services get created.
    /// </summary>
    public static void Switches(string json) => Resources.Register(Bootstrap.ServiceConfigurationsAsset, json);

    /// <summary>Loads the splash scene (which creates the registry) and runs the first frame (which starts it).</summary>
    public Bootstrap Start()
    {
        // Loading creates the registry but doesn't finish it: services are started and the
        // Bootstrap appended in the frame that follows.
        SceneManager.LoadSceneNow(SplashIndex);
        Host.Step();
        return Bootstrap.Instance!;
    }

    public IEnumerable<string> Lines(LogType type) => Host.LogLines(type);

    public static List<string> Names(IEnumerable<object> services) => services.Select(s => s.GetType().Name).ToList();

    public void Dispose() => Host.Dispose();
}
