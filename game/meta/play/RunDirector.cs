using AdNet;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Screens;

namespace Game.Meta.Play;

/// <summary>
/// Carries out the command line's play options once the game has started: opens the chosen song's run as its
/// play button would, clicks start for the autoplay, watches ads when asked (a rewarded video to continue a failed
/// run, WATCH AD on the victory screen), and quits after the run when asked.
/// </summary>
public sealed class RunDirector : Component
{
    /// <summary>The program's session: the play options to carry out, the recorder and the ads counts.</summary>
    public GameSession session = new();

    private PlayOptions Options => session.Options;
    /// <summary>The song loader: an own song still being imported in the background is waited for.</summary>
    public SongLoader? songs;
    /// <summary>The scene's progress store, song bank, menu, play controller and HUD (handed in by the scene's builder).</summary>
    public GameDataHandler store = null!;
    public SongBank bank = null!;
    public MainMenuController menu = null!;
    public CrosshairGameController controller = null!;
    public GuiHandler gui = null!;

    private ContinueScreenHandler? ContinueScreen => gui.continueScreen.GetComponent<ContinueScreenHandler>();
    private VictoryScreenHandler? VictoryScreen => gui.winningScreen.GetComponent<VictoryScreenHandler>();

    private bool _rewarded;

    protected override void Start() => _ = Direct();

    private async GameTask Direct()
    {
        await WaitUntil(() => store is { Initialized: true });
        if (Options.SongId is not uint id || session.SongOpened) return;
        session.SongOpened = true;
        await WaitUntil(() => bank.SongsInGame.Any(s => s.ID == id) || songs?.Importer is not { } importer || !(importer.IsBusy || importer.HasWaiting));
        var song = bank.SongsInGame.FirstOrDefault(s => s.ID == id);
        if (song == null)
        {
            var known = string.Join(", ", bank.SongsInGame.Select(s => s.ID.ToString()));
            // The program prints the failure and exits 1 once the window has closed.
            session.Failure = $"error: --song {id}: no song has this id (the songs are: {known})";
            Application.Quit();
            return;
        }
        var slot = menu.SongSlots.FirstOrDefault(s => s.MySongSetup?.ID == id);
        if (Options.Difficulty is { } difficulty)
        {
            var at = song.WithDifficulty(difficulty);
            if (at == null)
            {
                var offered = song.Difficulties.Count == 0 ? "it has only its one chart" : "it has " + string.Join(", ", song.Difficulties.Select(d => d.Name));
                session.Failure = $"error: --difficulty {difficulty}: song {id} has no such difficulty ({offered})";
                Application.Quit();
                return;
            }
            slot?.SelectDifficulty(difficulty);
            if (slot == null) song = at;
        }
        if (slot != null) slot.OnPlayPressed();
        else menu.PlaySongRequested(song);

        var pause = Options.ShowScreen is "pause" or "pause-settings";
        if (Options.Autoplay != AutoplayMode.Off || Options.AutoStart || pause) await PressStart();
        if (pause)
        {
            // For screenshots of the pause screen (and the settings over it): paused 2 s into the music, left so.
            await WaitUntil(() => controller.musicPlayer.IsPlaying);
            await WaitSeconds(2);
            controller.OnBackPressed();
            if (Options.ShowScreen != "pause-settings") return;
            // The pause screen a moment on its own first, so one run shows both.
            await WaitSeconds(1);
            gui.SettingsEvent.Invoke();
            return;
        }
        if (Options.Autoplay != AutoplayMode.Off && Options.WatchAds)
        {
            await PlayWithAds();
            if (Options.QuitAfterRun)
            {
                await WaitSeconds(0.5);
                Application.Quit();
            }
            return;
        }
        if (Options.QuitAfterTaps is int taps)
        {
            await WaitUntil(() => session.Recorder?.GradedTaps >= taps);
            await WaitSeconds(0.2);
            Application.Quit();
            return;
        }
        if (!Options.QuitAfterRun) return;

        var recorder = session.Recorder;
        // The run ends on the victory screen or, when its hitpoints run out, on the continue screen's last chance.
        await WaitUntil(() => recorder?.Finished == true || (controller.IsRunFailed && ContinueScreen?.ReachedLastChance == true));
        if (recorder?.Finished == true) await WaitUntil(() => VictoryScreen?.SequenceFinished == true);
        await WaitSeconds(0.5);
        Application.Quit();
    }

    /// <summary>Clicked as a player would, once the start screen shows it: the button hides itself and starts the countdown.</summary>
    private async GameTask PressStart()
    {
        var start = gui.startScreenButton.GetComponentInChildren<Button>(true)!;
        await WaitSeconds(0.5);
        await WaitUntil(start.IsInteractable);
        start.OnClick.Invoke();
    }

    /// <summary>
    /// A failed run is continued with a rewarded video (or cancelled when none comes); the victory screen's reward is
    /// doubled with another, and the run ends on the main menu.
    /// </summary>
    private async GameTask PlayWithAds()
    {
        var recorder = session.Recorder;
        while (true)
        {
            await WaitUntil(() => recorder?.Finished == true || (controller.IsRunFailed && gui.continueScreen.ActiveInHierarchy));
            if (recorder?.Finished == true) break;
            await WaitSeconds(1);
            await WatchAd(ButtonIn(gui.continueScreen, "ContinueButton"));
            if (_rewarded)
            {
                await PressStart();
                continue;
            }
            if (!gui.continueScreen.ActiveInHierarchy) continue;
            Press(ButtonIn(gui.continueScreen, "CancelButton"));
            await WaitUntil(() => !gui.continueScreen.ActiveInHierarchy);
        }
        await WaitUntil(() => VictoryScreen?.SequenceFinished == true);
        await WaitSeconds(0.5);
        // No video is offered for a reward of nothing.
        var ad = ButtonIn(gui.winningScreen, "AdButton");
        _rewarded = false;
        if (ad.GameObject.ActiveInHierarchy) await WatchAd(ad);
        if (!_rewarded && gui.winningScreen.ActiveInHierarchy) Press(ButtonIn(gui.winningScreen, "MainMenuButton"));
        await WaitUntil(() => menu.mainMenuParent?.ActiveInHierarchy == true);
    }

    /// <summary>Presses a button that asks for a rewarded video, closes the video once it has played, and notes whether it paid.</summary>
    private async GameTask WatchAd(Button button)
    {
        var ads = session.Ads ??= AdsRecorder.Attach();
        var (rewards, failures, closed) = (ads.RewardsGranted, ads.ShowFailures, ads.VideosClosed);
        Press(button);
        // The press is routed at the start of the next frame.
        await WaitFrames(2);
        var video = Bootstrap.GetService<IVideoAds>();
        // Frames, not game seconds: the game's clock stands while the video is up.
        while (ads.ShowFailures == failures && ads.VideosClosed == closed)
        {
            // A press that started no request (no video service, a button that was gone) has nothing to wait for.
            if (AdAgent.Agent.Showing == null && video?.IsLoading != true) break;
            if (AdAgent.Agent.Showing is { Completed: true } && AdAgent.Agent.ScreenPointOf(AdControl.Close) is { } close)
                PressAt(close.X, close.Y);
            await WaitFrames(1);
        }
        _rewarded = ads.RewardsGranted > rewards;
    }

    /// <summary>The button of a screen by the name of its object or of the holder it sits in.</summary>
    private static Button ButtonIn(GameObject screen, string name)
        => screen.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == name || b.Transform.Parent?.GameObject.Name == name);

    private static void Press(Button button)
    {
        Canvas.LayoutAll();
        var centre = button.RectTransform.ScreenRect.Center;
        PressAt(centre.X, centre.Y);
    }

    /// <summary>A click through the input system, as the mouse would make it.</summary>
    private static void PressAt(float x, float y)
    {
        var now = InputClock.Now;
        InputSystem.PushPointer(PointerEventKind.Down, x, y, now);
        InputSystem.PushPointer(PointerEventKind.Up, x, y, now);
    }
}
