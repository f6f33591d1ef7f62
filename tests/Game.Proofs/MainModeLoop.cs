using Corvanta.HalvixSDK.Core;
using Engine;
using Engine.Audio;
using Engine.Music;
using Engine.Testing;
using Game.Scenes;
using Game.Core;
using Game.Meta;
using Game.Meta.Play;
using Game.Screens;

namespace Game.Proofs;

/// <summary>
/// The real game's scenes, headless, on a virtual clock and a manual music transport: start-up through the splash to
/// the menu, then runs of the main mode played from the menu to victory or to a failure, and back to the menu, as a
/// player's session would go.
/// </summary>
public sealed class MainModeLoop : IDisposable
{
    private const int FrameSamples = 20;

    private readonly HeadlessHost _host;
    private readonly ManualMusicTransport _transport;

    public MainModeLoop(string dataFolder, List<SongSetup> songs)
    {
        _host = new HeadlessHost(540, 960, dataFolder);
        _transport = new ManualMusicTransport().Install();
        var session = new GameSession();
        session.Part<SongSource>().Load = _ => songs;
        ServiceModule.Use();
        GameScenes.RegisterAll(session);
        SceneManager.LoadSceneNow(SplashBuilder.BuildIndex);
        // The songs load on a worker thread: give it real time, however fast the virtual frames run.
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (!(GameDataHandler.Instance is { Initialized: true } && MainMenuController.Instance != null))
        {
            if (started.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("the menu did not open within 60 s");
            Frame();
            Thread.Sleep(1);
        }
        Frame();
    }

    public HeadlessHost Host => _host;
    public GameDataHandler Store => GameDataHandler.Instance!;

    // What a sound device pulls from the mixer in one frame, so one-shots finish as they would when heard.
    private readonly float[] _mixBuffer = new float[Mixer.SampleRate * FrameSamples / ProofSongs.Rate * Mixer.Channels];

    private void Frame()
    {
        AudioSystem.Mixer.Mix(_mixBuffer);
        _transport.Advance(FrameSamples);
        _host.Step(FrameSamples / (double)ProofSongs.Rate);
    }

    private void RunUntil(Func<bool> done, double maxSeconds, string what)
    {
        for (var t = 0.0; t < maxSeconds; t += FrameSamples / (double)ProofSongs.Rate)
        {
            if (done()) return;
            Frame();
        }
        if (!done()) throw new InvalidOperationException($"still waiting for {what} after {maxSeconds} s");
    }

    /// <summary>
    /// One run from the menu: the song's play button, START, then either a tap on every tap event (victory) or none
    /// (the hitpoints run out, the continue screen is cancelled). The victory screen's MAIN MENU ends it.
    /// </summary>
    /// <param name="leaveEarly">Leave the victory screen as soon as it opens instead of after its sequence.</param>
    public void PlayOnce(uint songId, bool win, bool leaveEarly = false)
    {
        var slot = MainMenuController.Instance!.SongSlots.Single(s => s.MySongSetup!.ID == songId);
        slot.OnPlayPressed();
        Frame();
        var controller = CrosshairGameController.Instance!;
        GuiHandler.Instance!.OnStartPressed();
        RunUntil(() => controller.musicPlayer.IsPlaying, 10, "the music to start");

        var guard = 0;
        while (!_host.IsShown(GuiHandler.Instance.winningScreen))
        {
            if (++guard > 10_000) throw new InvalidOperationException("the run never ended");
            if (win && controller.NextEvent is { } next && _transport.HeardSample >= next.StartSample && controller.musicPlayer.IsPlaying)
                controller.OnFingerDownAt(next.StartSample);
            if (!win && controller.IsRunFailed && ContinueScreenHandler.Instance is { } cont && _host.IsShown(cont.GameObject))
                cont.OnCancelPressed();
            Frame();
        }
        var victory = VictoryScreenHandler.Instance ?? GuiHandler.Instance.winningScreen.GetComponentInChildren<VictoryScreenHandler>(true)!;
        if (!leaveEarly) RunUntil(() => victory.SequenceFinished, 20, "the victory sequence");
        victory.OnMainMenuPressed();
        Frame();
        if (!_host.IsShown(MainMenuController.Instance!.mainMenuParent!)) throw new InvalidOperationException("the menu did not come back");
    }

    /// <summary>Stays at the menu for <paramref name="seconds"/>.</summary>
    public void Idle(double seconds)
    {
        for (var t = 0.0; t < seconds; t += FrameSamples / (double)ProofSongs.Rate) Frame();
    }

    /// <summary>What the scene holds now, for leak checks.</summary>
    public SceneCensus Census()
    {
        var clock = BeatClock.Default;
        return new SceneCensus(
            World.AllObjects.Count,
            string.Join(",", (clock?.SubscribedOwners ?? []).Select(o => o.GetType().Name).Order(StringComparer.Ordinal)),
            AudioSystem.Mixer.VoiceCount,
            Engine.Tweening.TweenManager.ActiveCount,
            Scheduler.PendingCount,
            Runtime.HandlerCount);
    }

    public void Dispose() => _host.Dispose();
}

public readonly record struct SceneCensus(int SceneObjects, string ClockSubscribers, int Voices, int Tweens, int PendingWaits, int FrameHandlers);
