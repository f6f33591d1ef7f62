/*
 * Checks how the registry finds its material: the on/off switch of a package, the service types in
 * the loaded modules, and classes looked up by name. The switch tests build their list by hand,
 * while the discovery tests go through a RegistryHost, which installs the system's modules before
 * each test. A test that wants other modules replaces that set first, then calls the lookup or
 * starts the registry. The last test follows the found types on into created services.
 */
using Corvanta.Core.Tests.Fakes;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;
using Corvanta.HalvixSDK.Core.Analytics;
using Engine;

namespace Corvanta.Core.Tests;

public sealed class SwitchLookupTests
{
    [Theory]
    [InlineData("CrvCountly", true)]   // not listed
    [InlineData("CrvIronSource", false)]
    [InlineData("crvironsource", false)] // letter case is ignored
    [InlineData("CrvAppsflyers", false)] // the first of two entries decides
    [InlineData("", true)]
    [InlineData(null, true)]
    public void A_package_obeys_its_first_entry_ignoring_case_and_is_on_without_one(string? package, bool on)
    {
        // The null element must be skipped without failing. "CrvAppsflyers" meets the entry with
        // enable false first, so the later true entry is never reached; "CrvCountly" meets none
        // and stays on.
        var switches = new ServiceConfigurations
        {
            configs = new[]
            {
                null,
                new ServiceConfiguration { name = "CRVIRONSOURCE", enable = false },
                new ServiceConfiguration { name = "CrvAppsflyers", enable = false },
                new ServiceConfiguration { name = "crvappsflyers", enable = true },
            },
        };
        Assert.Equal(on, switches.IsEnable(package));
        Assert.True(new ServiceConfigurations { configs = null }.IsEnable("CrvIronSource"));
    }
}

/// <summary>
/// Shares the "Engine" collection, so xUnit doesn't run these tests in parallel with the others
/// that change the same static module list and registry.
/// </summary>
[Collection("Engine")]
public sealed class DiscoveryTests : IDisposable
{
    private readonly RegistryHost _r = new();
    public void Dispose() => _r.Dispose();

    [Fact]
    public void The_loaded_modules_start_with_the_core_and_its_table_gives_the_declaration_order()
    {
        // Undoes the module set that the RegistryHost constructor installed; without this the test
        // would see the hand-made list and not the assemblies really loaded.
        ServiceModule.UseDefault();
        var modules = ServiceModule.Loaded.Select(m => m.Name).ToList();
        Assert.Equal("Corvanta.Core", modules[0]);
        Assert.Contains("Corvanta.Core.Tests", modules);

        // The name matches no module, so whatever is found comes from the modules searched
        // regardless of the argument.
        var found = Utils.FindTypesWithAttribute<InjectServiceAttribute>("no such module").ToList();
        Assert.Equal(new[] { typeof(Development), typeof(DoOnMainThread), typeof(ConfigurationService), typeof(EngagmentAnalytics), typeof(AdsContext) },
            found.Take(5));
        // Test fakes come from a "Corvanta" module too, after the core; "Other" modules never.
        Assert.Contains(typeof(GameService), found);
        // Core types may fill only the first five places; one at index 5 or later would mean a
        // sixth core service or a broken order.
        Assert.DoesNotContain(found, t => t.Assembly.GetName().Name is "Corvanta.Core" && found.IndexOf(t) >= 5);
    }

    [Fact]
    public void The_named_module_is_searched_besides_corvanta_ones_and_others_are_not()
    {
        var found = Utils.FindTypesWithAttribute<InjectServiceAttribute>("Other.Library").ToList();
        Assert.Contains(typeof(ForeignService), found);
        // GameService sits in "TestGame" in the constructor's module set, so it is found only when
        // that name is passed.
        Assert.DoesNotContain(typeof(GameService), found); // "TestGame" is not named here
        Assert.DoesNotContain(typeof(ForeignService), Utils.FindTypesWithAttribute<InjectServiceAttribute>(RegistryHost.GameModule));
    }

    [Theory]
    [InlineData(null, "Corvanta.HalvixSDK.Core.Bootstrap", typeof(Bootstrap))]
    [InlineData("Corvanta.Core", "Corvanta.HalvixSDK.Core.Bootstrap", typeof(Bootstrap))]
    [InlineData("", "Corvanta.Core.Tests.Fakes.GameService", typeof(GameService))]
    [InlineData("Corvanta.Core.Tests", "Corvanta.Core.Tests.Fakes.GameService", typeof(GameService))]
    [InlineData("Corvanta.Core", "Corvanta.Core.Tests.Fakes.GameService", null)]
    [InlineData("", "No.Such.Type", null)]
    public void Classes_are_found_by_name_within_a_module_or_anywhere(string? assembly, string className, Type? expected)
        => Assert.Equal(expected, Utils.FindClass(assembly, className));

    [Fact]
    public void Starting_with_only_the_real_core_logs_the_injected_services_and_nothing_else()
    {
        // Has to come before Start, which creates the services from the modules set at that time.
        RegistryHost.UseModules(RegistryHost.Core);
        var registry = _r.Start();
        Assert.Equal(new[] { "DoOnMainThread", "Development", "ConfigurationService", "EngagmentAnalytics", "AdsContext", "Bootstrap" },
            RegistryHost.Names(registry.Services));
        // Six services but one line, because DoOnMainThread is the only component among those
        // created by injection.
        Assert.Equal(new[] { (LogType.Log, "Inject DoOnMainThread") }, _r.Host.Log);
        Assert.IsType<Development>(Bootstrap.GetService<IDebug>());
    }
}
