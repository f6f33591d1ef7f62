using Game.Meta;
using Corvanta.HalvixSDK.Core;
using Engine;
using Engine.Music;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;
using Game.Scenes;
using Game.Tests.Fixtures;
using Xunit.Abstractions;
using Game.Meta.Play;

namespace Game.Tests.Play;

/// <summary>
/// Steady play of the main mode through the real scenes must not make garbage every frame: a collection during a
/// run is a hitch the player feels. Each frame here is what the window's loop does without the window: the frame
/// (input, updates, tweens, music clock, the autoplay's taps, every SDK service the program ships: the ad units
/// and their network ask for the network's reachability every frame) and gathering the 3D and UI draw lists.
/// </summary>
[Collection("Game")]
public sealed class FrameAllocationTests(ITestOutputHelper output) : IDisposable
{
    private const int Rate = 44100;
    private const int Slot = 22050;         // 120 beats a minute
    private const int FrameSamples = 735;   // 60 frames a second
    private const int MeasuredFrames = 300;
    private const long BudgetBytesPerFrame = 1024;

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "game-tests-allocation", Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        try { if (Directory.Exists(_dataFolder)) Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }

    // The desktop runs every SDK module but attribution, whose services serve phones and the editors; a phone runs all.
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "Corvanta.Appsflyer")]
    [InlineData(RuntimePlatform.Android, null)]
    public void A_steady_run_with_every_service_allocates_under_a_kilobyte_a_frame(int platform, string? absentModule)
    {
        // Forty seconds of enemies left and right with dodges between, so the lane is full and the autoplay taps,
        // shoots and dodges all through the measured frames.
        int?[] pattern = [60, 67, 65, 71, 62, 66, 69, 64];
        var chart = new List<int?> { null, null };
        for (var i = 0; i < 80; i++) chart.Add(pattern[i % pattern.Length]);
        var song = TestSongs.Make(Slot, chart, id: 1, title: "Steady", sampleRate: Rate);

        _host = new HeadlessHost(540, 960, _dataFolder);
        Application.Platform = platform;
        var transport = new ManualMusicTransport().Install();
        var session = new GameSession(new PlayOptions { SongId = 1, Autoplay = AutoplayMode.Exact });
        session.Part<SongSource>().Load = _ => [song];
        session.Part<SongSource>().OnWorker = false;

        ServiceModule.UseDefault();
        GameScenes.RegisterAll(session);
        SceneManager.LoadSceneNow(SplashBuilder.BuildIndex);

        void Frame()
        {
            transport.Advance(FrameSamples);
            _host.Step(FrameSamples / (double)Rate);
            RenderList.Collect();
            UIDrawList.CollectForFrame();
        }

        // Splash, menu, START, countdown, then well into the music so every pool and list has grown to its size.
        for (var i = 0; i < 60 * 12 && !(transport.IsPlaying && transport.HeardSample > 10 * Rate); i++) Frame();
        Assert.True(transport.IsPlaying, "the run did not start");
        // The program's own composition: a service of every SDK module is registered and running.
        var registered = Bootstrap.Instance!.Services.Select(s => s.GetType().Assembly.GetName().Name).ToHashSet();
        foreach (var module in ServiceModule.LoadOrder.Where(m => m != absentModule))
            Assert.True(registered.Contains(module), $"no service of {module} was registered: the guard does not run what the program runs");
        for (var i = 0; i < 120; i++) Frame();
        var objects = World.AllObjects.Count();
        var drawables = RenderList.Collect().Drawables.Count;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++) Frame();
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / MeasuredFrames;

        output.WriteLine($"{perFrame} bytes a frame over {MeasuredFrames} frames; {objects} objects, {drawables} drawables");
        Assert.True(transport.IsPlaying, "the run ended during the measured frames");
        Assert.True(drawables > 100, $"only {drawables} drawables: the lane is not on screen");
        Assert.True(perFrame < BudgetBytesPerFrame, $"{perFrame} bytes allocated a frame in steady play (budget {BudgetBytesPerFrame})");
    }

    [Fact]
    public void The_idle_menu_with_every_service_allocates_under_a_kilobyte_a_frame()
    {
        var song = TestSongs.Make(Slot, [null, null, 60, 67, 65], id: 1, title: "Steady", sampleRate: Rate);
        _host = new HeadlessHost(540, 960, _dataFolder);
        var transport = new ManualMusicTransport().Install();
        var session = new GameSession(new PlayOptions());
        session.Part<SongSource>().Load = _ => [song];
        session.Part<SongSource>().OnWorker = false;
        ServiceModule.UseDefault();
        GameScenes.RegisterAll(session);
        SceneManager.LoadSceneNow(SplashBuilder.BuildIndex);

        void Frame()
        {
            transport.Advance(FrameSamples);
            _host.Step(FrameSamples / (double)Rate);
            RenderList.Collect();
            UIDrawList.CollectForFrame();
        }

        // Splash and loading, then the menu sits there: its slots, library view, banner and services run each frame.
        for (var i = 0; i < 600; i++) Frame();
        Assert.NotNull(MainMenuController.Instance?.mainMenuParent);
        Assert.True(MainMenuController.Instance!.mainMenuParent!.ActiveInHierarchy, "the menu is not shown");
        Assert.False(transport.IsPlaying);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++) Frame();
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / MeasuredFrames;

        output.WriteLine($"{perFrame} bytes a frame in the idle menu over {MeasuredFrames} frames");
        Assert.True(perFrame < BudgetBytesPerFrame, $"{perFrame} bytes allocated a frame in the idle menu (budget {BudgetBytesPerFrame})");
    }
}
