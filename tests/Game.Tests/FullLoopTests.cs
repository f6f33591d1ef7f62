using Corvanta.HalvixSDK.Core;
using Engine;
using Engine.Music;
using Engine.Testing;
using Engine.UI;
using Game.Scenes;
using Game.Tests.Fixtures;
using Game.Core;
using Game.Meta;
using Game.Meta.Play;
using Game.Screens;
using Game.Modes;

namespace Game.Tests;

/// <summary>
/// A new player's first session through the real scenes, pressing real buttons and keys: splash, loading, menu,
/// buying a song, a run of it that fails, a rewarded continue, victory, the menu again; then the program starts
/// again on the same user data folder and finds the progress as it was left.
/// </summary>
[Collection("Game")]
public sealed class FullLoopTests : IDisposable
{
    private const int Rate = 1000;        // samples a second: one sample is a millisecond
    private const int Delta = 500;        // a beat slot at 120 beats a minute; h = Δ / 3 ≈ 167 samples
    private const int FrameSamples = 20;  // 20 ms frames while the music plays
    private const uint FreeId = 1;
    private const uint PaidId = 2;
    private const uint PaidCost = 600;    // more than a new player has; the debug grant of 1000 covers it

    // The paid song, one event per beat slot, and what the player does (L/R = left/right enemy, D = dodge):
    //   slot     0  1    2      3       4        5     6         7     8           9..12
    //   sample   0  500  1000   1500    2000     2500  3000      3500  4000        4500..6000
    //   payload  -  -    L60    R67     L61      D65   R68       -     L62         D66 R69 L63 R70
    //   tap           Perfect  Great  late miss  Good  none:miss       early miss  Perfect ×4 after the continue
    // Ten tap events; the third missed enemy takes the last hitpoint with the music at 3750.
    private static readonly int?[] PaidChart = [null, null, 60, 67, 61, 65, 68, null, 62, 66, 69, 63, 70];

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "game-tests-full-loop", Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private ManualMusicTransport _transport = null!;
    private MusicFrames _play = null!;
    private FakeVideoAds _ads = null!;

    public void Dispose()
    {
        _host?.Dispose();
        try { if (Directory.Exists(_dataFolder)) Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }

    private static int Slot(int index) => index * Delta;

    private static List<SongSetup> Songs() =>
    [
        TestSongs.Make(Delta, [null, null, 60, 67], id: FreeId, cost: 0, title: "Warm Up", artist: "Test Band", sampleRate: Rate),
        TestSongs.Make(Delta, PaidChart, id: PaidId, cost: PaidCost, title: "Night Drive", artist: "Test Band", sampleRate: Rate),
    ];

    [Fact]
    public void A_new_player_buys_a_song_fails_continues_wins_and_finds_the_progress_after_a_restart()
    {
        // ---- First start: splash (1 s), then the main scene with the loading screen over it.
        StartProgram();
        _host.Advance(0.9);
        Assert.Equal(SplashBuilder.BuildIndex, SceneManager.ActiveScene.BuildIndex);
        Assert.Contains("DANCE  +  SHOOT", _host.VisibleTexts());
        _play.RunUntil(() => SceneManager.ActiveScene.BuildIndex == MainScene.BuildIndex, 0.2);
        Assert.True(_host.IsShown(LoadingScreenScript.Instance!.GameObject));
        Assert.False(GameDataHandler.Instance!.Initialized);

        // The songs load, the store starts, the loading screen goes and the menu shows both songs, cheapest first.
        _play.RunUntil(() => GameDataHandler.Instance!.Initialized, 2);
        _host.Step();
        Assert.Null(LoadingScreenScript.Instance);
        var menu = MainMenuController.Instance!;
        Assert.True(_host.IsShown(menu.mainMenuParent!));
        Assert.Equal([FreeId, PaidId], menu.SongSlots.Select(s => s.MySongSetup!.ID));
        Assert.Equal("0", HeaderCurrency());
        Assert.False(Locked(FreeId)); // a free song unlocks on the first start
        Assert.True(Locked(PaidId));
        Assert.Equal("600", SlotOf(PaidId).priceText.Value);

        // ---- Buying: too poor at first; ten taps on the title grant 1000, then the purchase leaves 400.
        Click(LabelledButton("BUY", SlotOf(PaidId).GameObject));
        Assert.True(Locked(PaidId));
        Assert.Equal(0u, GameDataHandler.Instance.Currency);
        var debugButton = MenuScene.Find(menu.mainMenuParent!, "Header/Title/DebugButton").GetComponent<Button>()!;
        for (var i = 0; i < 9; i++) Click(debugButton);
        Assert.Equal("0", HeaderCurrency());
        Click(debugButton);
        Assert.Equal("1000", HeaderCurrency());
        Click(LabelledButton("BUY", SlotOf(PaidId).GameObject));
        Assert.False(Locked(PaidId));
        Assert.Equal("400", HeaderCurrency());

        // ---- The run: Play opens the start screen; START counts down 3 s, then the music runs.
        Click(LabelledButton("PLAY", SlotOf(PaidId).GameObject));
        Assert.False(_host.IsShown(menu.mainMenuParent!));
        Assert.Contains("Night Drive", _host.VisibleTexts());
        var controller = CrosshairGameController.Instance!;
        var player = controller.musicPlayer;
        Click(LabelledButton("START"));
        Assert.Equal("3", GuiHandler.Instance!.countdownText.Value);
        _play.RunFor(2.9);
        Assert.False(player.IsPlaying);
        _play.RunUntil(() => player.IsPlaying, 0.2);

        // Slots 2–6, Space on the beat or not: Perfect (0), Great (−80), a late miss (+200 > h), Good (+120);
        // slot 6 goes untapped and counts as missed one slot after it. Each missed enemy costs a hitpoint.
        _play.TapAt(Slot(2));
        Assert.Equal("Perfect! x1", ShotMessage());
        _play.TapAt(Slot(3) - 80);
        Assert.Equal("Great", ShotMessage());
        _play.TapAt(Slot(4) + 200);
        Assert.Equal("Missed!", ShotMessage());
        Assert.Equal(2, controller.CurrentHitPoints);
        _play.TapAt(Slot(5) + 120);
        Assert.Equal("Good", ShotMessage());
        _play.PlayTo(Slot(7) + FrameSamples);
        Assert.Equal(2, controller.CurrentAccuracy.Misses);
        Assert.Equal(1, controller.CurrentHitPoints);

        // Slot 8, half a slot early: a miss that takes the last hitpoint. The music stops; the continue screen opens.
        _play.TapAt(Slot(8) - 250);
        Assert.Equal(0, controller.CurrentHitPoints);
        Assert.True(controller.IsRunFailed);
        Assert.False(player.IsPlaying);
        var stoppedAt = (int)_transport.HeardSample; // the end of the frame that handled the press
        var continueScreen = ContinueScreenHandler.Instance!;
        Assert.True(_host.IsShown(continueScreen.GameObject));
        Assert.Equal("Do not give up!", continueScreen.topicText.Value);
        _play.RunFor(1);
        Assert.Equal("4", continueScreen.countdownText.Value);

        // Continue: the test video service is shown and grants its reward, so the start screen reopens for a continue.
        Click(LabelledButton("CONTINUE"));
        Assert.Equal(1, _ads.ShowRequests);
        Assert.False(_host.IsShown(continueScreen.GameObject));
        Assert.True(GuiHandler.Instance.FromFail);
        Click(LabelledButton("START"));
        _play.RunFor(2.9);
        Assert.False(player.IsPlaying);
        _play.RunUntil(() => player.IsPlaying, 0.2);
        Assert.Equal(stoppedAt, (int)_transport.HeardSample); // resumed where it stopped
        Assert.Equal(3, controller.CurrentHitPoints);
        Assert.False(controller.IsRunFailed);

        // Slots 9–12 on the beat.
        for (var slot = 9; slot <= 12; slot++) _play.TapAt(Slot(slot));
        Assert.Equal("Perfect! x5", ShotMessage());
        Assert.Null(controller.NextEvent);

        // The finish comes two seconds after the last graded tap: 3 + 2 + 1 + 0 + 0 + 0 + 4 × 3 = 18 points out of
        // 30 is two stars (≥ 0.8 × 20), which pays 15.
        var victory = GuiHandler.Instance.winningScreen.GetComponent<VictoryScreenHandler>()!;
        _play.RunFor(1.9);
        Assert.False(_host.IsShown(victory.GameObject));
        _play.RunFor(0.2);
        Assert.True(_host.IsShown(victory.GameObject));
        Assert.Equal(400u + 15, GameDataHandler.Instance.Currency);

        // The victory sequence: score, two stars, the counts, then the reward rolls in.
        _play.RunUntil(() => victory.SequenceFinished, 10);
        Assert.Equal("Test Band - Night Drive", victory.songNameText.Value);
        Assert.Equal("18", victory.scoreText.Value);
        Assert.Equal([true, true, false], victory.starParticleSystems.Select(s => s.GameObject.ActiveInHierarchy));
        Assert.Equal("Perfect! x5", victory.perfectAmountText.Value);
        Assert.Equal("Great x1", victory.greatAmountText.Value);
        Assert.Equal("Good x1", victory.goodAmountText.Value);
        Assert.Equal(" +15", victory.currencyRewardText.Value);
        Assert.Equal(3, controller.CurrentAccuracy.Misses);

        // Main menu: the slot shows the two stars, the header the new balance.
        Click(LabelledButton("MAIN MENU"));
        Assert.False(_host.IsShown(victory.GameObject));
        Assert.True(_host.IsShown(menu.mainMenuParent!));
        Assert.Equal(2, ShownStars(PaidId));
        Assert.Equal("415", HeaderCurrency());
        Assert.Empty(Problems());

        // ---- Second start on the same user data folder: everything is as it was left.
        _host.Dispose();
        StartProgram();
        _play.RunUntil(() => GameDataHandler.Instance is { Initialized: true }, 3);
        _host.Step();
        var store = GameDataHandler.Instance!;
        Assert.Equal(415u, store.Currency);
        Assert.Equal("415", HeaderCurrency());
        Assert.False(Locked(FreeId));
        Assert.False(Locked(PaidId));
        Assert.Equal(18u, store.GetScoreForLevel(PaidId));
        Assert.Equal(2u, store.GetStarsForLevel(PaidId));
        Assert.Equal(2, ShownStars(PaidId));
        Assert.Equal(0, ShownStars(FreeId));
        Assert.Empty(Problems());
    }

    /// <summary>
    /// Win, WATCH AD x2, a mode and back to the main menu, win again, x2 again: each win with its x2 pays twice its
    /// reward, however many main scenes were built and left on the way. A handler of a main scene left on the
    /// program-wide video service would pay the first scene's reward a third time.
    /// </summary>
    [Fact]
    public void A_doubled_reward_after_a_visit_to_a_mode_pays_only_that_run_twice()
    {
        var modeSong = TestSongs.Make(Delta, [null, null, 60, null], sampleRate: Rate);
        StartProgram();
        _session.Part<ModeSongChoice>().Instead = () => modeSong;
        _play.RunUntil(() => GameDataHandler.Instance is { Initialized: true }, 3);
        _host.Step();

        // Warm Up: two enemies, both Perfect, 6 of 6 points: three stars, 20 coins, and 20 more for the video.
        void WinWarmUpAndDouble(uint balanceBefore)
        {
            Click(LabelledButton("PLAY", SlotOf(FreeId).GameObject));
            Click(LabelledButton("START"));
            _play.RunUntil(() => CrosshairGameController.Instance!.musicPlayer.IsPlaying, 3.2);
            _play.TapAt(Slot(2));
            _play.TapAt(Slot(3));
            var victory = GuiHandler.Instance!.winningScreen.GetComponent<VictoryScreenHandler>()!;
            _play.RunUntil(() => _host.IsShown(victory.GameObject), 3);
            Assert.Equal(balanceBefore + 20, GameDataHandler.Instance!.Currency);
            Click(LabelledButton("WATCH AD  x2"));
            Assert.Equal(balanceBefore + 40, GameDataHandler.Instance.Currency);
            Assert.True(_host.IsShown(MainMenuController.Instance!.mainMenuParent!));
        }

        WinWarmUpAndDouble(0);

        // MODES, TAP RHYTHM, its song to the summary, BACK: a new main scene comes up with the mode menu.
        Click(NamedButton(MainMenuController.Instance!.mainMenuParent!, "ModesButton"));
        _host.Step();
        Click(NamedButton(ModeMenu.Instance!.screen, "TAP_RHYTHMButton"));
        // The mode loads its song on a worker thread.
        var loading = DateTime.UtcNow.AddSeconds(20);
        while (ModeRun.Instance is not { IsReady: true } && DateTime.UtcNow < loading) { _play.Frame(); Thread.Sleep(1); }
        var mode = ModeRun.Instance!;
        Click(NamedButton(mode.startScreen, "StartButton"));
        _play.RunUntil(() => mode.IsFinished, 6);
        _host.Step();
        Click(NamedButton(mode.summaryScreen, "BackButton"));
        _play.RunUntil(() => ModeMenu.Instance is { IsShown: true } && GameDataHandler.Instance is { Initialized: true }, 3);
        Assert.Equal(MainScene.BuildIndex, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(40u, GameDataHandler.Instance!.Currency);
        var handlers = new Delegate?[] { _ads.onVideoAdRewardedEvent, _ads.onVideoAdsClosedEvent, _ads.onVideoAdShowFailedEvent, _ads.onVideoAdsOpenedEvent }
            .OfType<Delegate>().SelectMany(d => d.GetInvocationList()).Select(d => d.Target).OfType<Component>();
        Assert.DoesNotContain(handlers, c => c.IsDestroyed);
        ModeMenu.Instance!.Hide();
        _host.Step();

        WinWarmUpAndDouble(40);
        Assert.Equal(2, _ads.ShowRequests);
        Assert.Empty(Problems());
    }

    private static Button NamedButton(GameObject root, string name)
        => root.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == name);

    /// <summary>
    /// Starts the program headless on the test's user data folder: the real build list, a manual music transport,
    /// the synthetic songs instead of the built-in renders, and a service registry with only a video service that
    /// grants its reward whenever it is shown.
    /// </summary>
    private GameSession _session = new();

    private void StartProgram()
    {
        _host = new HeadlessHost(540, 960, _dataFolder);
        _transport = new ManualMusicTransport().Install();
        _play = new MusicFrames(_host, _transport, Rate, FrameSamples);
        _session = new GameSession();
        _session.Part<SongSource>().Load = _ => Songs();
        _session.Part<SongSource>().OnWorker = false;
        ServiceModule.Use();
        GameScenes.RegisterAll(_session);
        SceneManager.LoadSceneNow(SplashBuilder.BuildIndex);
        _ads = Bootstrap.Instance!.AddService<FakeVideoAds>();
        _ads.GrantOnShow = true;
    }

    private void Click(Button button)
        => Assert.True(_host.Click(button), $"{button.GameObject.Name} ({LabelOf(button)}) could not be clicked");

    /// <summary>The button on screen whose label reads <paramref name="label"/>, under <paramref name="under"/> if given.</summary>
    private Button LabelledButton(string label, GameObject? under = null)
    {
        var buttons = under != null ? under.GetComponentsInChildren<Button>() : GameObject.FindObjectsOfType<Button>();
        return Assert.Single(buttons, b => _host.IsShown(b.GameObject) && LabelOf(b) == label);
    }

    private static string LabelOf(Button button)
        => button.GameObject.GetComponentsInChildren<Text>().FirstOrDefault(t => t.GameObject.Name == "Label")?.Value ?? "";

    private static SongSlotScript SlotOf(uint id) => MainMenuController.Instance!.SongSlots.Single(s => s.MySongSetup!.ID == id);

    private bool Locked(uint id) => _host.IsShown(SlotOf(id).lockOverlayParent);

    private int ShownStars(uint id) => SlotOf(id).stars.Count(s => _host.IsShown(s));

    private static string HeaderCurrency()
        => MainMenuController.Instance!.mainMenuParent!.GetComponentInChildren<UiCurrencyScript>()!.myText.Value;

    private static string ShotMessage() => ShotInfoScript.Instance!.myText.Value;

    private IEnumerable<string> Problems() => _host.LogLines(LogType.Error).Concat(_host.LogLines(LogType.Exception));
}
