/*
 * Pins down which services are created for a platform and a set of switches, in what order they
 * register and start, and which one answers for IAnalytics. Registration order matters beyond
 * start-up, because the first registered back end is the one returned. Platform, switches and
 * configuration are set before the scene loads, since loading it creates the services; stepping a
 * frame then starts them.
 */
using Corvanta.HalvixSDK.Appsflyer;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.Analytics;
using Corvanta.HalvixSDK.Countly;
using Corvanta.HalvixSDK.Firebase;
using Engine;

namespace Corvanta.Analytics.Tests;

[Collection("Engine")]
public sealed class StartupOrderTests
{
    [Fact]
    public void On_an_android_device_with_every_switch_on_the_services_are_created_and_started_in_the_listed_order()
    {
        // No switch list is given, so every package stays on.
        using var h = new AnalyticsHost(RuntimePlatform.Android);
        var registry = h.Start();
        // An exact list: adding, removing or moving a service breaks it. Firebase comes ahead of
        // Countly and the attribution service, which is why it answers for IAnalytics below.
        Assert.Equal(new[]
        {
            "FirebaseAnalyticsService", "CountlyService", "DoOnMainThread", "Development", "ConfigurationService",
            "EngagmentAnalytics", "AdsContext", "GoogleServiceChecker", "AppsflyerAndroidService",
            "IronSourceInterstitial", "IronSourceRewardedVideo", "IronsourceBanner", "IronSourceService", "Bootstrap",
        }, AnalyticsHost.Names(registry.Services));
        Assert.Equal("AppsFlyerObject", registry.GetRequiredService<AppsflyerAndroidService>()!.GameObject.Name);
        Assert.Equal("CountlyService", registry.GetRequiredService<CountlyService>()!.GameObject.Name);
        Assert.IsType<FirebaseAnalyticsService>(Bootstrap.GetService<IAnalytics>());
        Assert.Same(registry.GetRequiredService<AppsflyerAndroidService>(), Bootstrap.GetService<IAppsflyerService>());
    }

    /// <summary>
    /// Notes the type name of a stateful service when it reports a status other than None, which
    /// gives the order in which services finish starting. Updates from services without a status
    /// are ignored.
    /// </summary>
    private sealed class Recorder : IServiceObserver
    {
        public readonly List<string> Ready = new();

        public void OnServiceUpdate(object service)
        {
            if (service is IStatefulService { } s && s.GetStatus() != ServiceStatus.None) Ready.Add(service.GetType().Name);
        }
    }

    [Fact]
    public void The_services_start_in_the_listed_order()
    {
        using var h = new AnalyticsHost(RuntimePlatform.Android);
        // These three assets let the attribution, Countly and ads services finish their start-up.
        // No server has to answer for that.
        Resources.Register("appsflyer", """{"devKey":"k","appId":"a"}""");
        Resources.Register("countlyconfig", """{"ServerUrl":"http://127.0.0.1:9","AppKey":"k"}""");
        Resources.Register("ironsource", "{}");
        // Creates the services without running a frame, so the recorder can subscribe before any
        // of them starts.
        SceneManager.LoadSceneNow(0);
        var recorder = new Recorder();
        Bootstrap.Subscribe(recorder);
        recorder.Ready.Clear(); // the replay on subscription
        h.Host.Step();
        // The attribution, hosted analytics and ads services finish within their start-up; the Firebase one waits
        // for the dependency checker, which started first and answers on a later frame.
        Assert.Equal(new[] { "AppsflyerAndroidService", "CountlyService", "IronSourceService" }, recorder.Ready);
        // Four entries means Firebase has joined the three that finished in the first frame.
        h.StepUntil(() => recorder.Ready.Count == 4, "the Firebase service");
        Assert.Equal("FirebaseAnalyticsService", recorder.Ready[3]);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "AppsflyerAndroidService")]
    [InlineData(RuntimePlatform.IPhonePlayer, "AppsflyerIosService")]
    [InlineData(RuntimePlatform.OSXEditor, "AppsflyerMacService")]
    [InlineData(RuntimePlatform.WindowsEditor, "AppsflyerWindowsService")]
    [InlineData(RuntimePlatform.LinuxPlayer, null)] // the desktop's own code: no attribution variant
    public void Only_the_attribution_variant_of_the_running_platform_is_created(int platform, string? variant)
    {
        using var h = new AnalyticsHost(platform);
        var registry = h.Start();
        // Filters by the shared base class, so a second variant created by mistake would show up
        // too. On Linux the list must be empty.
        var found = registry.Services.OfType<AppsflyerService>().Select(s => s.GetType().Name).ToList();
        Assert.Equal(variant == null ? Array.Empty<string>() : new[] { variant }, found);
    }

    /// <summary>
    /// Each row switches off one more back end, so the answer moves down the registration order
    /// until none is left and the lookup gives null. The row with "crvcountly" shows that switch
    /// names match regardless of case.
    /// </summary>
    [Theory]
    [InlineData("[]", "FirebaseAnalyticsService")]
    [InlineData("""[{"name":"CrvFirebase_Dotnet4","enable":false}]""", "CountlyService")]
    [InlineData("""[{"name":"CrvFirebase_Dotnet4","enable":false},{"name":"crvcountly","enable":false}]""", "AppsflyerAndroidService")]
    [InlineData("""[{"name":"CrvFirebase_Dotnet4","enable":false},{"name":"CrvCountly","enable":false},{"name":"CrvAppsflyers","enable":false}]""", null)]
    public void The_first_registered_back_end_answers_for_analytics(string configs, string? answer)
    {
        using var h = new AnalyticsHost(RuntimePlatform.Android);
        AnalyticsHost.Switches("{\"configs\":" + configs + "}");
        h.Start();
        Assert.Equal(answer, Bootstrap.GetService<IAnalytics>()?.GetType().Name);
    }

    [Fact]
    public void A_switch_list_in_the_user_data_folder_replaces_the_shipped_one()
    {
        using var h = new AnalyticsHost(RuntimePlatform.Android);
        // The two lists disagree on purpose: the shipped one turns off Countly, the user's turns
        // off Firebase. Merged, they would disable both. Countly answering while Firebase is
        // absent proves that the user's list replaces the shipped one.
        AnalyticsHost.Switches("""{"configs":[{"name":"CrvCountly","enable":false}]}""");
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, Bootstrap.UserSwitchFile), AnalyticsHost.FirebaseOff);
        h.Start();
        Assert.IsType<CountlyService>(Bootstrap.GetService<IAnalytics>());
        Assert.Null(Bootstrap.GetService<FirebaseAnalyticsService>());
        Assert.Contains(h.Lines(LogType.Log), l => l.StartsWith("Service switches read from", StringComparison.Ordinal));
    }

    [Fact]
    public void A_switch_file_that_is_not_json_is_named_and_every_package_stays_on()
    {
        using var h = new AnalyticsHost(RuntimePlatform.Android);
        Directory.CreateDirectory(Application.PersistentDataPath);
        var path = Path.Combine(Application.PersistentDataPath, Bootstrap.UserSwitchFile);
        // Unquoted names and no closing brace, so parsing fails. The error must give the full
        // path, and Firebase, the first back end, must still answer, as it does without any list.
        File.WriteAllText(path, "{ configs: oops");
        h.Start();
        Assert.Contains(h.Lines(LogType.Error), l => l.Contains(path) && l.Contains("not valid JSON"));
        Assert.IsType<FirebaseAnalyticsService>(Bootstrap.GetService<IAnalytics>());
    }
}
