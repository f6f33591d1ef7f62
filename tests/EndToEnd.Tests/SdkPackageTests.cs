using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using Countly.Desktop.Tests;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The SDK as another game gets it: a tiny host program is built against the packed packages from a local folder
/// feed (no project references; the machine's NuGet cache for the packages they depend on, nothing from the
/// network) and run; its events must reach a local write-API server. CI packs first (RHYTHM_PACKAGES_DIR); by hand,
/// `dotnet pack Rhythm.slnx -c Release -o artifacts/packages` puts them where this test looks by default.
/// </summary>
public sealed class SdkPackageTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("e2e-sdk-host-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    private static string? PackagesFolder()
    {
        var given = Environment.GetEnvironmentVariable("RHYTHM_PACKAGES_DIR");
        if (!string.IsNullOrEmpty(given))
        {
            Assert.True(Directory.GetFiles(given, "Corvanta.Core.*.nupkg").Length > 0, $"RHYTHM_PACKAGES_DIR={given} holds no Corvanta.Core package");
            return Path.GetFullPath(given);
        }
        var repo = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "../../../.."));
        var folder = Path.Combine(repo, "artifacts", "packages");
        return Directory.Exists(folder) && Directory.GetFiles(folder, "Corvanta.Core.*.nupkg").Length > 0 ? folder : null;
    }

    private static string BuildVersion()
    {
        var text = typeof(SdkPackageTests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        var plus = text.IndexOf('+');
        return plus < 0 ? text : text[..plus];
    }

    /// <summary>The machine's NuGet caches: where the packages the SDK depends on already are.</summary>
    private static IEnumerable<string> MachineCaches()
    {
        var cache = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        if (string.IsNullOrEmpty(cache)) cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        foreach (var folder in new[] { cache, "/opt/nuget/packages" })
            if (Directory.Exists(folder)) yield return folder;
    }

    private static string Template(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "SdkHost", name + ".txt"));

    private (int Exit, string Out, string Err) Dotnet(IDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet", args)
        {
            WorkingDirectory = _work,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        // The outer test run's MSBuild settings must not leak into the host's build.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k == "VSTEST_HOST_DEBUG").ToList())
            start.Environment.Remove(name);
        if (environment != null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"dotnet {string.Join(' ', args)} did not finish in 180 s:\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [SkippableFact]
    public void A_host_program_built_from_the_packed_packages_registers_the_services_and_its_event_reaches_a_local_server()
    {
        var packages = PackagesFolder();
        Skip.If(packages == null, "no packed SDK: run `dotnet pack Rhythm.slnx -c Release -o artifacts/packages` first (CI does)");
        var version = BuildVersion();
        foreach (var id in new[] { "Corvanta.Core", "Corvanta.Ironsource", "Corvanta.Firebase", "Corvanta.Firebase.Analytics", "Corvanta.Appsflyer",
                     "Corvanta.CountlyIntergrate.Runtime", "Corvanta.Vendors.AdNet", "Corvanta.Vendors.Countly.Desktop", "Corvanta.Vendors.Firebase.Desktop",
                     "Corvanta.Vendors.AppsFlyer.Desktop", "Corvanta.Vendors.EventLog.Desktop", "Rhythm.Engine" })
            Assert.True(File.Exists(Path.Combine(packages!, $"{id}.{version}.nupkg")), $"{id} {version} is not among the packages in {packages}");

        // The host's own folder: project, program, its data, and a feed list that reaches no network.
        File.WriteAllText(Path.Combine(_work, "SdkHost.csproj"), Template("SdkHost.csproj").Replace("$SDK_VERSION$", version));
        File.WriteAllText(Path.Combine(_work, "Program.cs"), Template("Program.cs"));
        var resources = Directory.CreateDirectory(Path.Combine(_work, "data", "resources")).FullName;
        File.WriteAllText(Path.Combine(resources, "countlyconfig.json"), Template("countlyconfig.json"));
        File.WriteAllText(Path.Combine(resources, "mystudioanalytics.json"), """{ "Endpoint": "https://studio.invalid/e", "BatchSize": 5 }""");
        var sources = new[] { packages! }.Concat(MachineCaches()).Select((s, i) => $"""    <add key="local{i}" value="{s}" />""");
        File.WriteAllText(Path.Combine(_work, "nuget.config"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <config><add key="globalPackagesFolder" value="{Path.Combine(_work, "packages")}" /></config>
              <packageSources>
                <clear />
            {string.Join("\n", sources)}
              </packageSources>
            </configuration>
            """);
        Assert.DoesNotContain("ProjectReference", File.ReadAllText(Path.Combine(_work, "SdkHost.csproj")));

        var build = Dotnet(null, "build", "SdkHost.csproj", "-c", "Release", "-nologo", "-v", "quiet",
            "-p:ImportDirectoryBuildProps=false", "-p:ImportDirectoryBuildTargets=false", "-p:ImportDirectoryPackagesProps=false");
        Assert.True(build.Exit == 0, $"the host did not build:\n{build.Out}\n{build.Err}");
        // Restored from the feed into the host's own package folder, not from the repository, and not an older
        // build of the same version that a machine cache still holds.
        foreach (var id in new[] { "Corvanta.Core", "Corvanta.CountlyIntergrate.Runtime", "Rhythm.Engine" })
        {
            var restored = Path.Combine(_work, "packages", id.ToLowerInvariant(), version, $"{id.ToLowerInvariant()}.{version}.nupkg.sha512");
            Assert.True(File.Exists(restored), $"{id} was not restored into the host's package folder");
            using var packed = File.OpenRead(Path.Combine(packages!, $"{id}.{version}.nupkg"));
            Assert.True(Convert.ToBase64String(System.Security.Cryptography.SHA512.HashData(packed)) == File.ReadAllText(restored).Trim(),
                $"the host restored an {id} {version} other than the one in {packages}");
        }

        // A trimmed publish keeps every SDK assembly it ships, the engine and the host's own program whole, with
        // reflection-based JSON on, from the packages alone (a full trimmed run: docs/sdk.md, "Publishing trimmed").
        var trimming = Dotnet(null, "msbuild", "SdkHost.csproj", "-nologo", "-p:PublishTrimmed=true",
            "-getItem:TrimmerRootAssembly", "-getProperty:JsonSerializerIsReflectionEnabledByDefault",
            "-p:ImportDirectoryBuildProps=false", "-p:ImportDirectoryBuildTargets=false", "-p:ImportDirectoryPackagesProps=false");
        Assert.True(trimming.Exit == 0, $"the host's trimming settings could not be read:\n{trimming.Out}\n{trimming.Err}");
        var evaluated = JsonDocument.Parse(trimming.Out).RootElement;
        Assert.Equal("true", evaluated.GetProperty("Properties").GetProperty("JsonSerializerIsReflectionEnabledByDefault").GetString());
        var roots = evaluated.GetProperty("Items").GetProperty("TrimmerRootAssembly").EnumerateArray().Select(r => r.GetProperty("Identity").GetString()).ToHashSet();
        Assert.Subset(roots, new HashSet<string?> { "SdkHost", "Engine", "Corvanta.Core", "Corvanta.CountlyIntergrate.Runtime", "Countly.Desktop" });
        // Only what the host references: a root the trimmer cannot find fails the publish.
        Assert.DoesNotContain("AdNet", roots);

        using var server = new WriteServer();
        var data = Path.Combine(_work, "user-data");
        var run = Dotnet(new Dictionary<string, string>
        {
            ["RHYTHM_ANALYTICS_SERVER_URL"] = server.Url,
            ["RHYTHM_ANALYTICS_APP_KEY"] = "host-app-key",
            ["RHYTHM_ANALYTICS_SALT"] = "host-salt",
            ["LANG"] = "nb_NO.UTF-8",
            ["LC_ALL"] = "",
        }, Path.Combine(_work, "bin", "Release", "net10.0", "SdkHost.dll"), data);
        output.WriteLine($"host output:\n{run.Out}\nserver got {server.Delivered.Count} requests");
        Assert.True(run.Exit == 0, $"the host failed (exit {run.Exit}):\n{run.Out}\n{run.Err}");
        Assert.Contains("analytics: Corvanta.HalvixSDK.Countly.CountlyService", run.Out);
        Assert.Contains("own module: Available", run.Out);
        Assert.Contains("studio module: Available", run.Out); // the module docs/sdk.md shows, with its configuration

        var got = server.WaitDelivered(d => d.Any(r => r.Pairs["end_session"] == "1"));
        foreach (var r in got) output.WriteLine(r.Query.Length > 300 ? r.Query[..300] : r.Query);
        Assert.Equal("1", got[0].Pairs["begin_session"]);
        var metrics = JsonDocument.Parse(got[0].Pairs["metrics"]!).RootElement;
        // The host's own version and the user's locale, not the SDK's.
        Assert.Equal(("3.1.4", "nb_NO"), (metrics.GetProperty("_app_version").GetString(), metrics.GetProperty("_locale").GetString()));
        var events = got.Where(r => r.Pairs["events"] != null)
            .SelectMany(r => JsonDocument.Parse(r.Pairs["events"]!).RootElement.EnumerateArray().Select(e => e.Clone())).ToList();
        var hosted = Assert.Single(events, e => e.GetProperty("key").GetString() == "host_started");
        Assert.Equal(42, hosted.GetProperty("segmentation").GetProperty("answer").GetInt32());
        Assert.Equal("sdk host", hosted.GetProperty("segmentation").GetProperty("name").GetString());
        // Its events come before the session's end, which is the last request.
        Assert.True(got.IndexOf(got.First(r => r.Pairs["events"] != null)) < got.FindIndex(r => r.Pairs["end_session"] == "1"));
        Assert.All(got, r => Assert.Equal("host-app-key", r.Pairs["app_key"]));
        Assert.DoesNotContain("host-app-key", run.Out + run.Err);
    }
}
