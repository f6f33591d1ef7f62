/*
 * Checks the logging switch and the configuration service on a headless engine, with the captured
 * log as evidence. Application flags and registered resources are static engine state, so the
 * class joins the "Engine" collection, and xUnit's new instance per test case gives each a host of
 * its own, disposed afterwards.
 */
using Corvanta.Core.Tests.Fakes;
using Corvanta.HalvixSDK.Core;
using Engine;
using Engine.Testing;

namespace Corvanta.Core.Tests;

[Collection("Engine")]
public sealed class DevelopmentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(LogLevel.Log, LogType.Log)]
    [InlineData(LogLevel.Warning, LogType.Warning)]
    [InlineData(LogLevel.Error, LogType.Error)]
    [InlineData(LogLevel.Exception, LogType.Error)]
    [InlineData((LogLevel)42, LogType.Error)]
    [InlineData(LogLevel.Assert, null)]
    public void Levels_print_as_their_console_kind_and_assert_prints_nothing(LogLevel level, LogType? expected)
    {
        // The undefined level 42 stands for values outside the enum: they print as errors, not
        // vanish as Assert does.
        new Development().WriteLog("hello", level);
        if (expected == null) Assert.Empty(_host.Log);
        else Assert.Equal(new[] { (expected.Value, "hello") }, _host.Log);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void The_switch_silences_logging_except_in_development_builds(bool activate, bool developmentBuild, bool prints)
    {
        // Either flag alone is enough to print; only with both off does even an error stay silent.
        Application.IsDevelopmentBuild = developmentBuild;
        Development.SetActiveLog(activate);
        Development.Log("x", LogLevel.Error);
        Assert.Equal(prints ? 1 : 0, _host.Log.Count);
    }

    [Fact]
    public void Configuration_assets_load_by_the_name_the_service_class_declares()
    {
        var service = new ConfigurationService();
        Resources.Register("appsflyer", """{"appKey": "k-1", "retries": 3}""");

        // The asset name comes from the service type, the shape of the result from the second type
        // argument.
        var config = service.GetConfiguration<AppsflyerAndroidService, FakeConfig>(); // declared on its base
        Assert.Equal(("k-1", 3), (config?.appKey, config?.retries));
        Assert.Empty(_host.Log);

        // A service that declares no asset gets null without a log line, while a declared but
        // missing asset is an error. The log accumulates, so its emptiness is checked before the
        // next call.
        Assert.Null(service.GetConfiguration<ServiceWithoutConfig, FakeConfig>());
        Assert.Empty(_host.Log);

        Assert.Null(service.GetConfiguration<ServiceWithMissingConfig, FakeConfig>());
        Assert.Equal(new[] { "Could not found missing_config asset" }, _host.LogLines(LogType.Error));
        // The fixed error names only the asset; the warning after it says where it was looked for and how to mend it.
        var hint = Assert.Single(_host.LogLines(LogType.Warning));
        Assert.Contains(nameof(ServiceWithMissingConfig), hint);
        Assert.Contains(Path.Combine(Resources.Folder, "missing_config.json"), hint);
        Assert.Contains(ConfigurationService.UserFilePath("missing_config"), hint);
        Assert.Contains(nameof(FakeConfig), hint);
        Assert.Contains("Neither was found", hint);
    }

    [Fact]
    public void A_configuration_asset_that_is_there_but_unreadable_is_not_reported_as_absent()
    {
        // The doubled comma breaks the JSON, so the asset is found by name but fails to parse.
        Resources.Register("appsflyer", """{"appKey": "k-1",, }""");
        Assert.Null(new ConfigurationService().GetConfiguration<AppsflyerAndroidService, FakeConfig>());
        var errors = _host.LogLines(LogType.Error).ToList();
        Assert.Contains("not valid JSON", errors[0]);
        // The fixed line is the same as for an absent asset; only the parse error before it and
        // the hint tell the cases apart.
        Assert.Equal("Could not found appsflyer asset", errors[1]);
        var hint = Assert.Single(_host.LogLines(LogType.Warning));
        Assert.Contains("cannot be read as a FakeConfig", hint);
        Assert.DoesNotContain("Neither was found", hint);
    }
}
