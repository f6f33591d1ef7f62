using AdNet;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Ironsrc;
using Engine;
using Engine.Audio;
using Engine.Music;
using Engine.Testing;
using Engine.UI;
using Game.Scenes;
using Game.Tests.Fixtures;
using Game.Core;
using Game.Meta;
using Game.Meta.Play;
using Game.Screens;

namespace Game.Tests.Ads;

/// <summary>
/// The continue and victory ads through the real scenes, the real ad units and the real ad network: a run that
/// fails, a rewarded video to continue it, the rest of the run to victory, and WATCH AD x2 on the victory screen;
/// then the same with no fill and with a video closed early, which grant nothing and leave the screens as they were.
/// </summary>
[Collection("Game")]
public sealed class AdContinueTests : IDisposable
{
    private const int Rate = 1000;        // samples a second: one sample is a millisecond
    private const int Delta = 500;        // a beat slot
    private const int FrameSamples = 20;  // 20 ms frames
    private const double VideoSeconds = 2;

    // slot     0  1  2    3    4    5  6  7    8    9    10   11   12
    // payload  -  -  L60  R67  L61  -  -  L62  R69  L63  R70  L64  R68
    // tap            none none none       on the beat after the continue
    // The third untapped enemy counts as missed one slot after it, at 2500: no hitpoints are left, the music stops.
    private static readonly int?[] Chart = [null, null, 60, 67, 61, null, null, 62, 69, 63, 70, 64, 68];

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "game-tests-ads", Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private ManualMusicTransport _transport = null!;
    private MusicFrames _play = null!;

    public void Dispose()
    {
        _host?.Dispose();
        try { if (Directory.Exists(_dataFolder)) Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_failed_run_is_continued_after_a_full_video_and_the_victory_reward_is_doubled_once()
    {
        StartProgram(new AdNetworkSettings { LatencySeconds = 0.2, VideoSeconds = VideoSeconds, Seed = 3 });
        var (controller, store, before) = FailTheRun();
        var continueScreen = ContinueScreenHandler.Instance!;
        var pressedBelow = CountClicks(ButtonIn(continueScreen.GameObject, "ContinueButton"));
        var stoppedAt = (int)_transport.HeardSample;
        var accuracy = controller.CurrentAccuracy.Misses;

        Click(ButtonIn(continueScreen.GameObject, "ContinueButton"));
        pressedBelow.Clear();
        _play.Frame();
        var video = Assert.IsType<AdPresentation>(AdAgent.Agent.Showing);
        Assert.Equal(AdKind.RewardedVideo, video.Kind);
        // The full-screen pause: the game's time stands and its sound is paused; the ad takes the input.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioSystem.Paused);
        Assert.Contains("Ad", _host.VisibleTexts());
        Assert.Contains(_host.VisibleTexts(), t => t.StartsWith("Reward in", StringComparison.Ordinal));

        // A tap on the game's CONTINUE below the ad and a press of Space reach nothing.
        var below = ButtonIn(continueScreen.GameObject, "ContinueButton").RectTransform.ScreenRect.Center;
        _host.Tap(below.X, below.Y);
        _host.PressKey(Key.Space);
        _play.Frame();
        Assert.Empty(pressedBelow);
        Assert.Equal(accuracy, controller.CurrentAccuracy.Misses);

        // The video plays on unscaled time; the game's does not move meanwhile.
        var gameTime = Time.TimeAsDouble;
        _play.RunFor(VideoSeconds);
        Assert.True(video.Completed);
        Assert.Equal(gameTime, Time.TimeAsDouble);
        Assert.Equal(stoppedAt, (int)_transport.HeardSample);
        Assert.Equal(0, controller.CurrentHitPoints);

        // Closing collects the reward: the start screen opens for a continue, the game is unpaused.
        TapAd(AdControl.Close);
        Assert.Null(AdAgent.Agent.Showing);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioSystem.Paused);
        Assert.False(_host.IsShown(continueScreen.GameObject));
        Assert.True(GuiHandler.Instance!.FromFail);
        Click(LabelledButton("START"));
        _play.RunUntil(() => controller.musicPlayer.IsPlaying, 3.5);
        Assert.Equal(stoppedAt, (int)_transport.HeardSample);
        Assert.Equal(3, controller.CurrentHitPoints);

        for (var slot = 7; slot <= 12; slot++) _play.TapAt(slot * Delta);
        var victory = GuiHandler.Instance!.winningScreen.GetComponentInChildren<VictoryScreenHandler>(true)!;
        _play.RunUntil(() => victory.SequenceFinished, 15);
        var reward = store.Currency - before;
        Assert.True(reward > 0, "the run earned nothing to double");
        Assert.Equal(store.Currency, SavedCurrency());

        // WATCH AD x2 pressed twice in one frame, before the video is up: one video, one reward, saved at once;
        // a third press lands on the video.
        var adButton = ButtonIn(GuiHandler.Instance.winningScreen, "AdButton");
        var centre = adButton.RectTransform.ScreenRect.Center;
        _host.Press(centre.X, centre.Y);
        _host.Press(centre.X, centre.Y);
        _play.Frame();
        Assert.NotNull(AdAgent.Agent.Showing);
        Assert.False(_host.Click(adButton));
        _play.RunFor(VideoSeconds);
        TapAd(AdControl.Close);
        _play.RunFor(0.5);
        Assert.Equal(before + 2 * reward, store.Currency);
        Assert.Equal(before + 2 * reward, SavedCurrency());
        Assert.False(_host.IsShown(victory.GameObject));
        Assert.True(_host.IsShown(MainMenuController.Instance!.mainMenuParent!));
        Assert.Equal((2, 2), (_session.Ads!.AdsShown, _session.Ads.RewardsGranted));
    }

    [Theory]
    [InlineData("no fill")]
    [InlineData("early close")]
    [InlineData("reward after close")]
    public void A_video_that_does_not_play_to_its_end_grants_nothing_and_leaves_the_screens_as_they_were(string outcome)
    {
        var settings = new AdNetworkSettings { LatencySeconds = 0.2, VideoSeconds = VideoSeconds, Seed = 5 };
        settings = outcome switch
        {
            "no fill" => settings with { Fill = 0 },
            "reward after close" => settings with { RewardAfterClose = true },
            _ => settings,
        };
        StartProgram(settings);
        var (controller, store, before) = FailTheRun();
        var continueScreen = ContinueScreenHandler.Instance!;

        Click(ButtonIn(continueScreen.GameObject, "ContinueButton"));
        if (outcome == "no fill")
        {
            // The unit waits 5 s of game time for a video that never loads, then gives up; the network says so.
            _play.RunFor(IronSourceRewardedVideo.ShowTimeLimitSeconds + 0.2);
            Assert.Null(AdAgent.Agent.Showing);
            Assert.Equal("No ad available", AdAgent.Agent.Notice);
        }
        else if (outcome == "early close")
        {
            _play.Frame();
            _play.RunFor(VideoSeconds / 2);
            TapAd(AdControl.Close);
            // Halfway: the video stops and asks; closing gives up the reward.
            Assert.Contains("Close the video?", _host.VisibleTexts());
            var played = AdAgent.Agent.Showing!.PlayedSeconds;
            _play.RunFor(1);
            Assert.Equal(played, AdAgent.Agent.Showing!.PlayedSeconds);
            TapAd(AdControl.ConfirmClose);
            Assert.Null(AdAgent.Agent.Showing);
        }
        else
        {
            // The network sends the reward just after the closed event: it still pays, exactly once.
            _play.Frame();
            _play.RunFor(VideoSeconds);
            TapAd(AdControl.Close);
            Assert.Equal(1, _session.Ads!.RewardsGranted);
            Assert.True(GuiHandler.Instance!.FromFail);
            return;
        }

        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioSystem.Paused);
        Assert.Equal(0, _session.Ads!.RewardsGranted);
        Assert.True(_host.IsShown(continueScreen.GameObject));
        Assert.Equal(0, controller.CurrentHitPoints);
        Assert.True(controller.IsRunFailed);

        // Cancel finishes the run; WATCH AD then grants nothing either and the victory screen stays.
        Click(ButtonIn(continueScreen.GameObject, "CancelButton"));
        var victory = GuiHandler.Instance!.winningScreen.GetComponentInChildren<VictoryScreenHandler>(true)!;
        _play.RunUntil(() => victory.SequenceFinished, 15);
        var earned = store.Currency;
        // A run that earned nothing is offered no video; asked for one all the same, the video grants nothing.
        var adButton = ButtonIn(GuiHandler.Instance!.winningScreen, "AdButton");
        Assert.Equal(victory.RewardedCurrency > 0, _host.IsShown(adButton.GameObject));
        if (victory.RewardedCurrency > 0) Click(adButton);
        else victory.OnAdButtonPressed();
        if (outcome == "no fill") _play.RunFor(IronSourceRewardedVideo.ShowTimeLimitSeconds + 0.2);
        else
        {
            _play.Frame();
            TapAd(AdControl.Close);
            TapAd(AdControl.ConfirmClose);
        }
        _play.RunFor(0.5);
        Assert.Equal(earned, store.Currency);
        Assert.Equal(earned, SavedCurrency());
        Assert.True(earned >= before);
        Assert.True(_host.IsShown(victory.GameObject));
        Assert.Equal(0, _session.Ads.RewardsGranted);
    }

    [Theory]
    [InlineData(1.0, 2)]
    [InlineData(0.0, 0)]
    public void The_autoplay_with_ads_continues_a_failed_run_doubles_the_reward_and_quits_on_the_menu(double fill, int rewards)
    {
        StartProgram(new AdNetworkSettings { LatencySeconds = 0.2, VideoSeconds = VideoSeconds, Fill = fill, Seed = 3 },
            new PlayOptions { SongId = 1, Autoplay = AutoplayMode.Exact, FailOnce = true, WatchAds = true, QuitAfterRun = true });
        _play.RunUntil(() => Application.IsQuitting, 60);
        Assert.Equal(rewards, _session.Ads!.RewardsGranted);
        Assert.Equal(rewards, _session.Ads.AdsShown);
        Assert.True(_host.IsShown(MainMenuController.Instance!.mainMenuParent!));
        var recorder = _session.Recorder!;
        Assert.True(recorder.Finished);
        // Without a video the run was cancelled on the continue screen: the taps after it were never played.
        Assert.Equal(fill > 0 ? 6 : 0, recorder.GradedTaps);
        Assert.Equal(SavedCurrency(), GameDataHandler.Instance!.Currency);
    }

    // ---- the program and the run

    private static List<SongSetup> Songs() =>
        [TestSongs.Make(Delta, Chart, id: 1, cost: 0, title: "Warm Up", artist: "Test Band", sampleRate: Rate),
         TestSongs.Make(Delta, Chart, id: 2, cost: 300, title: "Locked Song", artist: "Test Band", sampleRate: Rate)];

    /// <summary>The program headless: the real build list, the real ad module and network, the synthetic songs.</summary>
    private GameSession _session = new();

    private void StartProgram(AdNetworkSettings settings, PlayOptions? options = null)
    {
        _host = new HeadlessHost(540, 960, _dataFolder);
        _session = new GameSession(options);
        _transport = new ManualMusicTransport().Install();
        _play = new MusicFrames(_host, _transport, Rate, FrameSamples);
        _session.Part<SongSource>().Load = _ => Songs();
        _session.Part<SongSource>().OnWorker = false;
        ServiceModule.Use(ServiceModule.FromAssembly(typeof(Bootstrap).Assembly), ServiceModule.FromAssembly(typeof(IronSourceService).Assembly));
        Resources.Register("ironsource", """{ "appKeyAndroid": "test-app", "validIntegration": false, "debugAdapters": false, "pauseGameSound": true }""");
        AdAgent.Agent.Settings = settings;
        GameScenes.RegisterAll(_session);
        SceneManager.LoadSceneNow(SplashBuilder.BuildIndex);
    }

    /// <summary>Plays the free song leaving every enemy alone until the hitpoints are gone; the continue screen shows.</summary>
    private (CrosshairGameController, GameDataHandler, uint CurrencyBefore) FailTheRun()
    {
        _play.RunUntil(() => GameDataHandler.Instance is { Initialized: true }, 3);
        _play.Frame();
        var store = GameDataHandler.Instance!;
        var before = store.Currency;
        var slot = MainMenuController.Instance!.SongSlots.Single(s => s.MySongSetup!.ID == 1);
        Click(LabelledButton("PLAY", slot.GameObject));
        Click(LabelledButton("START"));
        var controller = CrosshairGameController.Instance!;
        _play.RunUntil(() => controller.musicPlayer.IsPlaying, 3.5);
        _play.RunUntil(() => controller.IsRunFailed, 3);
        Assert.True(_host.IsShown(ContinueScreenHandler.Instance!.GameObject));
        _play.RunFor(1);
        return (controller, store, before);
    }

    private uint SavedCurrency() => new SaveFile(_dataFolder).Load(GameDataHandler.CurrencyKeyString, 0u);

    private void TapAd(AdControl control)
    {
        var point = AdAgent.Agent.ScreenPointOf(control);
        Assert.True(point != null, $"the ad shows no {control} control to press");
        _host.Tap(point.Value.X, point.Value.Y);
        _play.Frame();
    }

    private void Click(Button button)
        => Assert.True(_host.Click(button), $"{button.GameObject.Name} could not be clicked");

    private static List<int> CountClicks(Button button)
    {
        var clicks = new List<int>();
        button.OnClick.AddListener(() => clicks.Add(1));
        return clicks;
    }

    private static Button ButtonIn(GameObject screen, string name)
        => screen.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == name || b.Transform.Parent?.GameObject.Name == name);

    private Button LabelledButton(string label, GameObject? under = null)
    {
        var buttons = under != null ? under.GetComponentsInChildren<Button>() : GameObject.FindObjectsOfType<Button>();
        return Assert.Single(buttons, b => _host.IsShown(b.GameObject)
            && b.GameObject.GetComponentsInChildren<Text>().FirstOrDefault(t => t.GameObject.Name == "Label")?.Value == label);
    }
}
