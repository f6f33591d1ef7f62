using Engine;
using Engine.Audio;
using Engine.Music;
using Engine.Testing;
using Engine.UI;
using Game.Scenes;
using Game.Core;
using Game.Meta;
using Game.Screens;

namespace Game.Tests.Fixtures;

/// <summary>
/// A whole run of the main mode as the main scene wires it (lane with its enemies, dancer, stage, cues, HUD,
/// progress store, play controller), without the menu. The music plays on a manual transport, or on the real
/// mixer whose virtual device then drives the clock and captures what sounds.
/// </summary>
public sealed class RunScene : IDisposable
{
    public HeadlessHost Host { get; }
    public ManualMusicTransport? Transport { get; }
    public VirtualAudioDevice? Device { get; }
    public ManualTimer Timer { get; } = new();
    public CrosshairGameController Controller { get; }
    public DancerController Dancer { get; }
    public LevelController Level { get; }
    public CrosshairScript Crosshair { get; }
    public DodgeScript LeftDodge { get; }
    public DodgeScript RightDodge { get; }
    public GuiHandler Gui { get; }
    public GameDataHandler Data { get; }
    public MusicPlayer Player { get; }
    public BeatClock Clock { get; }
    public SongSetup Song { get; }
    public int SampleRate { get; }

    /// <param name="delta">Samples per beat slot; events are one per slot from sample 0.</param>
    /// <param name="audioSamples">Length of the song's audio (default: the chart plus four slots).</param>
    /// <param name="mixer">Play the music on the real mixer (the virtual device's played frames drive the clock).</param>
    public RunScene(int delta, IReadOnlyList<int?> payloads, int sampleRate = 1000, bool mixer = false, int? audioSamples = null)
    {
        Host = new HeadlessHost(540, 960);
        SampleRate = sampleRate;
        if (mixer)
        {
            Device = (VirtualAudioDevice)AudioSystem.Device;
            MusicPlayer.TimerFactory = () => Timer;
        }
        else Transport = new ManualMusicTransport().Install();

        var world = new GameObject("World").Transform;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var music = new GameObject("Music");
        Player = music.AddComponent<MusicPlayer>();
        Clock = music.AddComponent<BeatClock>();
        Player.BeatClock = Clock;

        var dataObject = new GameObject("GameData");
        dataObject.SetActive(false);
        Data = dataObject.AddComponent<GameDataHandler>();
        Data.SaveFile = new SaveFile(Host.UserDataFolder);
        dataObject.SetActive(true);
        var menu = GameObject.Create<MainMenuController>("MainMenu");
        var ads = GameObject.Create<AdsManager>("Ads");

        Level = LaneBuilder.Build(world);
        Level.Random = new Random(1);
        Dancer = DancerBuilder.Build(world);
        Dancer.BulletPrefab = LaneBuilder.DancerBulletPrefab;
        var stage = StageBuilder.Build(world, canvas.Transform);
        var cues = CueBuilder.Build(canvas.Transform);
        Crosshair = cues.Crosshair;
        LeftDodge = cues.LeftDodge;
        RightDodge = cues.RightDodge;
        Gui = HudBuilder.Build(canvas.Transform);

        Controller = GameObject.Create<CrosshairGameController>("Controller");
        Controller.Init(new RunContext
        {
            Music = Player, Clock = Clock, Level = Level, Dancer = Dancer, Crosshair = cues.Crosshair,
            LeftDodge = cues.LeftDodge, RightDodge = cues.RightDodge, DodgeCrosshairTransform = cues.DodgeCrosshairTransform,
            Screens = Gui, Progress = Data, Menu = menu,
            Sky = stage.Sky, SpawningZone = world.GameObject.GetComponentInChildren<SpawningZoneScript>(), Slider = stage.ProgressSlider, ScreenEffect = stage.ScreenEffect,
        });
        Controller.delay = 0;
        HudBuilder.Bind(Gui, Controller, Level, ads, Data);
        Gui.startEvent.AddListener(Controller.StartGame);
        Gui.BackEvent.AddListener(Controller.OnBackPressed);

        Song = TestSongs.Make(delta, payloads, audioSamples, sampleRate: sampleRate, id: 9);
        Host.Step();
    }

    /// <summary>Initialises the run and starts the music, as the end of the countdown does.</summary>
    public void Start()
    {
        Controller.InitializeGameplay(Song);
        Gui.StartGame();
        Host.Step();
    }

    /// <summary>Plays on to <paramref name="sample"/> (the manual transport) and runs one frame.</summary>
    public void FrameAt(int sample, double seconds = 1.0 / 60)
    {
        Transport!.Advance(sample - (int)Transport.HeardSample);
        Host.Step(seconds);
    }

    /// <summary>The device plays <paramref name="frames"/> more (the mixer), then one frame runs.</summary>
    public void PlayFrames(int frames)
    {
        Device!.AdvanceFrames(frames);
        Timer.Advance((double)frames / Mixer.SampleRate);
        Host.Step((double)frames / Mixer.SampleRate);
    }

    public void Dispose() => Host.Dispose();
}
