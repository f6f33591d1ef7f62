/*
 * Drives the service registry through whole start-ups on a headless engine and checks which
 * services are created, in what order, on which platform and under which package switches. A test
 * sets the platform, switch list or modules first and then calls Start, or creates the registry in
 * the scene and steps one frame. The evidence is the registry's service list, the Journal of
 * start-up entries and the captured engine log. Bootstrap, Journal and the engine are reached
 * through static members, so the class joins the "Engine" collection and has a RegistryHost per
 * test.
 */
using Corvanta.Core.Tests.Fakes;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;
using Corvanta.HalvixSDK.Core.Analytics;
using Engine;

namespace Corvanta.Core.Tests;

[Collection("Engine")]
public sealed class RegistryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one has its own host,
    /// and Dispose ends it before the next begins.
    /// </summary>
    private readonly RegistryHost _r = new();
    public void Dispose() => _r.Dispose();

    [Fact]
    public void On_android_with_every_switch_on_services_are_created_by_order_then_discovery_and_started_in_discovery_order()
    {
        Application.Platform = RuntimePlatform.Android;
        var registry = _r.Start();

        // The list position matters beyond this test: a lookup by interface returns the earliest
        // match, so moving a service here can change which implementation callers get.
        Assert.Equal(new[]
        {
            "FirebaseAnalyticsService", "CountlyService", "DoOnMainThread", "Development", "ConfigurationService",
            "EngagmentAnalytics", "AdsContext", "GoogleServiceChecker", "AppsflyerAndroidService",
            "IronSourceInterstitial", "IronSourceRewardedVideo", "IronsourceBanner", "IronSourceService",
            "GameService", // the game module's record is inherited from its abstract base (Order 5)
            "Bootstrap",   // appended when the registry starts
        }, RegistryHost.Names(registry.Services));

        // Start-up does not follow the creation list: FirebaseAnalyticsService is created first
        // but starts fourth, and GoogleServiceChecker is created eighth but starts first. A
        // service must not count on an earlier created one having been started.
        Assert.Equal(new[]
        {
            "start:GoogleServiceChecker", "start:AppsflyerAndroidService", "start:CountlyService",
            "start:FirebaseAnalyticsService", "start:IronSourceService",
        }, Journal.Entries);

        // "Inject " is logged for component services only, as they are created.
        Assert.Equal(new[]
        {
            "Inject FirebaseAnalyticsService", "Inject CountlyService", "Inject DoOnMainThread",
            "Inject GoogleServiceChecker", "Inject AppsflyerAndroidService", "Inject IronSourceInterstitial",
            "Inject IronSourceRewardedVideo", "Inject IronsourceBanner", "Inject IronSourceService",
        }, _r.Lines(LogType.Log));
        Assert.Empty(_r.Lines(LogType.Error));
        Assert.Empty(_r.Lines(LogType.Warning));

        // CountlyService can answer for IAnalytics too, as the switch tests show; Firebase wins
        // here because it stands earlier in the list.
        Assert.Same(registry.GetRequiredService<FirebaseAnalyticsService>(), Bootstrap.GetService<IAnalytics>());
        Assert.Same(registry, Bootstrap.GetService<Bootstrap>());
        // An interface that no registered service implements gives null, so callers of optional
        // services have to check.
        Assert.Null(Bootstrap.GetService<IIAPAnalytics>());
        Assert.Null(Bootstrap.GetService<HalvixSDK.Core.IAP.IIAPService>());
    }

    [Fact]
    public void Component_services_live_on_named_objects_that_survive_scene_changes()
    {
        Application.Platform = RuntimePlatform.Android;
        var registry = _r.Start();
        var android = registry.GetRequiredService<AppsflyerAndroidService>()!;
        var countly = registry.GetRequiredService<CountlyService>()!;
        // The object's name need not be the class name: the Appsflyer variant sits on
        // "AppsFlyerObject", while CountlyService sits on an object named like itself.
        Assert.Equal("AppsFlyerObject", android.GameObject.Name);
        Assert.Equal("CountlyService", countly.GameObject.Name);

        SceneManager.LoadScene(RegistryHost.OtherIndex);
        // The scene is checked after one frame has run, so the survivors have been through the
        // change itself and not only the request for it.
        _r.Host.Step();
        Assert.Equal("Other", SceneManager.ActiveScene.Name);
        Assert.False(android.IsDestroyed);
        Assert.False(registry.IsDestroyed);
        Assert.Same(registry, Bootstrap.Instance);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "AppsflyerAndroidService")]
    [InlineData(RuntimePlatform.IPhonePlayer, "AppsflyerIosService")]
    [InlineData(RuntimePlatform.OSXEditor, "AppsflyerMacService")]
    [InlineData(RuntimePlatform.WindowsEditor, "AppsflyerWindowsService")]
    [InlineData(RuntimePlatform.LinuxPlayer, null)]
    public void Only_the_variant_for_the_running_platform_is_created_and_started(int platform, string? variant)
    {
        Application.Platform = platform;
        var registry = _r.Start();
        // Filtering by the shared base class catches a wrong variant as well as a second one,
        // which a lookup of the expected type would miss.
        var variants = registry.Services.OfType<AppsflyerService>().Select(s => s.GetType().Name).ToList();
        Assert.Equal(variant == null ? Array.Empty<string>() : new[] { variant }, variants);
        // For Linux the text is just "start:", which equals no whole journal entry, so both sides
        // are false.
        Assert.Equal(variant != null, Journal.Entries.Contains("start:" + variant));
        Assert.Empty(_r.Lines(LogType.Error)); // the other variants are skipped silently
    }

    [Fact]
    public void Disabled_records_abstract_classes_and_foreign_modules_are_never_created()
    {
        // The disabled and the foreign service are looked up by their own types, so null means no
        // instance exists. For the abstract base the count is one: the concrete class that
        // inherits its record.
        var registry = _r.Start();
        Assert.Null(registry.GetRequiredService<DisabledService>());
        Assert.Null(registry.GetRequiredService<ForeignService>());
        Assert.Single(registry.Services.OfType<GameServiceBase>());
    }

    /// <summary>
    /// Packages the list does not mention stay on, so an empty list and an object without "configs"
    /// both leave Firebase in front. Names match regardless of case, and a later "enable": true for
    /// the same package does not undo an earlier false. With all three packages off the lookup
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("""{"configs":[]}""", "FirebaseAnalyticsService")]
    [InlineData("""{"configs":[{"name":"CrvFirebase_Dotnet4","enable":false}]}""", "CountlyService")]
    [InlineData("""{"configs":[{"name":"crvfirebase_dotnet4","enable":false},{"name":"CRVCOUNTLY","enable":false}]}""", "AppsflyerAndroidService")]
    [InlineData("""{"configs":[{"name":"CrvFirebase_Dotnet4","enable":false},{"name":"CrvCountly","enable":false},{"name":"CrvAppsflyers","enable":false}]}""", null)]
    [InlineData("""{"configs":[{"name":"CrvFirebase_Dotnet4","enable":false},{"name":"CrvFirebase_Dotnet4","enable":true}]}""", "CountlyService")]
    [InlineData("""{}""", "FirebaseAnalyticsService")]
    public void The_analytics_back_end_is_the_first_registered_of_those_switched_on(string switches, string? expected)
    {
        Application.Platform = RuntimePlatform.Android;
        RegistryHost.Switches(switches);
        _r.Start();
        Assert.Equal(expected, Bootstrap.GetService<IAnalytics>()?.GetType().Name);
        Assert.Empty(_r.Lines(LogType.Error));
    }

    [Fact]
    public void A_switch_list_that_is_not_json_is_reported_and_switches_everything_on()
    {
        // The closing brackets are missing. The list is dropped as a whole, so even the readable
        // entry that turns CrvCountly off has no effect.
        RegistryHost.Switches("""{"configs":[{"name":"CrvCountly","enable":false}""");
        var registry = _r.Start();
        var error = Assert.Single(_r.Lines(LogType.Error));
        Assert.Contains("\"ServiceConfigurations\"", error);
        Assert.Contains("not valid JSON", error);
        Assert.NotNull(registry.GetRequiredService<CountlyService>());
        Assert.True(registry.IsServiceEnable("CrvCountly"));
    }

    [Theory]
    // A misspelt package name switches nothing; the warning lists the packages there are.
    [InlineData("""{"configs":[{"name":"CrvCountley","enable":false}]}""", "CountlyService", "\"CrvCountley\", which no loaded module declares")]
    // A package of another platform's service is still a known package.
    [InlineData("""{"configs":[{"name":"crvappsflyers","enable":false}]}""", "CountlyService", null)]
    // Without "enable" the entry switches its package off, which its author rarely means.
    [InlineData("""{"configs":[{"name":"CrvCountly"}]}""", null, "entry 1 (\"CrvCountly\") has no \"enable\"")]
    // A misspelt field is ignored, and the missing "enable" then switches the package off.
    [InlineData("""{"configs":[{"name":"CrvIronSource","enable":true},{"name":"CrvCountly","enabled":true}]}""", null, "entry 2 (\"CrvCountly\") has \"enabled\", which is ignored")]
    [InlineData("""{"configs":[{"name":"CrvCountly","Enable":true}]}""", "CountlyService", null)]
    public void Switch_entries_that_do_not_say_what_they_seem_to_are_warned_about_and_still_obeyed(string switches, string? countly, string? warning)
    {
        // No Appsflyer variant runs on Linux, so the row naming that package shows that the known
        // names come from the declared records and not from the services created.
        Application.Platform = RuntimePlatform.LinuxPlayer;
        RegistryHost.Switches(switches);
        var registry = _r.Start();
        // The entry is obeyed as written even when a warning says it looks mistaken, so both rows
        // that lack "enable" expect null here.
        Assert.Equal(countly, registry.GetRequiredService<CountlyService>()?.GetType().Name);
        var warnings = _r.Lines(LogType.Warning).ToList();
        if (warning == null)
        {
            Assert.Empty(warnings);
            return;
        }
        // The predicate asks for one warning with this text and lets others stand beside it, since
        // one entry can be odd in more than one way.
        var line = Assert.Single(warnings, w => w.Contains(warning));
        Assert.Contains("\"ServiceConfigurations\"", line);
        // Only the unknown-name warning lists the packages, in alphabetical order; Appsflyers is
        // among them although it has no service on this platform.
        if (line.Contains("no loaded module declares"))
            Assert.Contains("CrvAppsflyers, CrvCountly, CrvFirebase_Dotnet4, CrvIronSource", line);
        Assert.Empty(_r.Lines(LogType.Error));
    }

    [Fact]
    public void A_failing_startup_is_logged_with_the_full_class_name_and_the_rest_still_start()
    {
        // The module list is replaced before the start, with the failing type placed ahead of the
        // others so that a failure that ended the loop would show as a missing journal entry.
        RegistryHost.UseModules(RegistryHost.Core,
            ServiceModule.FromTypes("Corvanta.Test", typeof(ThrowingStartup), typeof(MarkedButNotStartup), typeof(LaterStartup)));
        _r.Start();
        // This is the complete list of errors: the class name and, on the next line, the
        // exception's message. The type in the middle leaves neither an error nor a journal entry.
        Assert.Equal(new[] { "Failed startup service Corvanta.Core.Tests.Fakes.ThrowingStartup\nno network" }, _r.Lines(LogType.Error));
        Assert.Equal(new[] { "start:LaterStartup" }, Journal.Entries);
    }

    [Fact]
    public void A_second_registry_destroys_its_own_object_and_the_first_stays()
    {
        var first = _r.Start();
        var servicesBefore = first.Services.Count;
        var second = Bootstrap.CreateInScene();
        // The child is attached before the frame runs, so it is there when the second registry
        // goes and shows that the whole object is destroyed, not just the component.
        var child = new GameObject("child of the second", second.Transform);
        _r.Host.Step();

        Assert.True(second.GameObject.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Same(first, Bootstrap.Instance);
        Assert.Equal(servicesBefore, first.Services.Count);
        // One DoOnMainThread in the scene means the second registry created no services of its own
        // before it went.
        Assert.Single(GameObject.FindObjectsOfType<DoOnMainThread>());
    }

    [Fact]
    public void Objects_placed_under_the_registry_and_its_keep_list_are_registered_or_kept()
    {
        // With the core module alone no ad unit is created by discovery, so whatever answers for
        // an ad interface below was found in the scene.
        RegistryHost.UseModules(RegistryHost.Core);
        var kept = new GameObject("kept");
        var registry = Bootstrap.CreateInScene(kept);
        // The children are added between creating the registry and its first frame, because it is
        // during that frame that the registry collects them.
        var banner = new GameObject("banner", registry.Transform).AddComponent<IronsourceBanner>();
        var hidden = new GameObject("hidden", registry.Transform);
        hidden.AddComponent<IronSourceInterstitial>();
        hidden.SetActive(false);
        _r.Host.Step();

        Assert.Same(banner, Bootstrap.GetService<IBannerAds>());
        Assert.Null(Bootstrap.GetService<IInterstitialAds>()); // inactive objects are not registered
        // Services found under the registry come after the registry's own entry, so for the same
        // interface a discovered service is the earlier match.
        Assert.Equal(new[] { "Bootstrap", "IronsourceBanner" }, RegistryHost.Names(registry.Services.Skip(registry.Services.Count - 2)));
        // The object on the keep list moves to the persistent root like the registry itself,
        // though it is not its child.
        Assert.True(kept.Scene.IsPersistentRoot);
        Assert.True(registry.GameObject.Scene.IsPersistentRoot);
    }

    [Fact]
    public void Calls_before_any_registry_exists_answer_null_or_do_nothing_with_one_error_each()
    {
        // Start is not called here, so no registry exists and the static calls have nothing to
        // forward to.
        var observer = new ListObserver();
        Assert.Null(Bootstrap.GetService<IAnalytics>());
        Bootstrap.Subscribe(observer);
        Bootstrap.Unsubscribe(observer);
        var errors = _r.Lines(LogType.Error).ToList();
        // One error per call, in call order, each naming the method that was used too early.
        Assert.Equal(3, errors.Count);
        Assert.Contains("GetService<IAnalytics>", errors[0]);
        Assert.Contains("Subscribe", errors[1]);
        Assert.Contains("Unsubscribe", errors[2]);
        Assert.Empty(observer.Seen);
    }

    [Fact]
    public void Added_services_come_after_the_registered_ones()
    {
        var registry = _r.Start();
        var iap = registry.AddService<IAPAnalytics>();
        Assert.Same(iap, Bootstrap.GetService<IIAPAnalytics>());
        // Adding a type that is already there makes a second instance at the end of the list; it
        // neither replaces nor returns the first.
        var second = registry.AddService(typeof(IAPAnalytics));
        Assert.Same(second, registry.Services[^1]);
        Assert.Same(iap, Bootstrap.GetService<IIAPAnalytics>()); // lookups see the earliest match
    }

    [Fact]
    public void The_ads_context_is_one_shared_instance()
    {
        var registry = _r.Start();
        var interstitial = registry.GetRequiredService<IInterstitialAds>()!;
        var video = registry.GetRequiredService<IVideoAds>()!;
        // Level is written through one ad unit and read back through the registry, so a copy held
        // by either unit would show as a wrong value.
        interstitial.Context.Level = 7;
        Assert.Same(interstitial.Context, video.Context);
        Assert.Equal(7, Bootstrap.GetService<AdsContext>()!.Level);
    }

    /// <summary>Records what it is told.</summary>
    internal sealed class ListObserver : IServiceObserver
    {
        public readonly List<object> Seen = new();
        public void OnServiceUpdate(object service) => Seen.Add(service);
    }
}
