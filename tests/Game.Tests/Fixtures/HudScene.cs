using Corvanta.HalvixSDK.Core;
using Engine;
using Engine.Music;
using Engine.Testing;
using Engine.UI;
using Game.Scenes;
using Game.Core;
using Game.Meta;
using Game.Screens;

namespace Game.Tests.Fixtures;

/// <summary>
/// The main mode's HUD on a phone-shaped 540×960 window, with the play controller and its collaborators, a
/// silent 100 s song at 1000 samples a second and, when asked, the service registry with a test video service.
/// The song's beat slot Δ is 500 samples (empty beats at 0 and 500); its tap events are dodges, which need no
/// enemies: right dodges at 1000, 2000, …, and left dodges between, <see cref="TapEvents"/> of them.
/// </summary>
public sealed class HudScene : IDisposable
{
    public const int SampleRate = 1000;
    public const int SongSamples = 100_000;
    public const int SampleDelta = 500;

    public HeadlessHost Host { get; }
    public ManualMusicTransport Transport { get; }
    public GuiHandler Gui { get; }
    public CrosshairGameController Controller { get; }
    public MusicPlayer Player { get; }
    public BeatClock Clock { get; }
    public GameDataHandler Data { get; }
    public MainMenuController Menu { get; }
    public SongSetup Song { get; }
    public FakeVideoAds? Ads { get; }
    public int TapEvents { get; }

    /// <param name="videoAds">Register a test video service.</param>
    /// <param name="registry">Create the service registry at all (without it every service lookup answers null).</param>
    public HudScene(bool videoAds = true, bool registry = true, int tapEvents = 4)
    {
        Host = new HeadlessHost(540, 960);
        Transport = new ManualMusicTransport().Install();
        TapEvents = tapEvents;

        if (registry)
        {
            ServiceModule.Use(); // no discovered services: the test decides what is registered
            var bootstrap = Bootstrap.CreateInScene();
            if (videoAds) Ads = bootstrap.AddService<FakeVideoAds>();
        }

        var music = new GameObject("Music");
        Clock = music.AddComponent<BeatClock>();
        Player = music.AddComponent<MusicPlayer>();

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Gui = HudBuilder.Build(canvas.Transform);

        var level = GameObject.Create<LevelController>("Level");
        var dancer = DancerBuilder.Build(new GameObject("World").Transform);
        var cues = CueBuilder.Build(canvas.Transform);
        var menu = Menu = GameObject.Create<MainMenuController>("MainMenu");
        var ads = GameObject.Create<AdsManager>("Ads");
        var dataObject = new GameObject("GameData");
        dataObject.SetActive(false);
        Data = dataObject.AddComponent<GameDataHandler>();
        Data.SaveFile = new SaveFile(Host.UserDataFolder);
        dataObject.SetActive(true);

        Controller = GameObject.Create<CrosshairGameController>("Controller");
        Controller.Init(new RunContext
        {
            Music = Player, Clock = Clock, Level = level, Dancer = dancer, Crosshair = cues.Crosshair,
            LeftDodge = cues.LeftDodge, RightDodge = cues.RightDodge, DodgeCrosshairTransform = cues.DodgeCrosshairTransform,
            Screens = Gui, Progress = Data, Menu = menu,
        });
        HudBuilder.Bind(Gui, Controller, level, ads, Data);
        Gui.startEvent.AddListener(Controller.StartGame);
        Gui.BackEvent.AddListener(Controller.OnBackPressed);

        Song = BuildSong(tapEvents);
        Host.Step(); // starts: the progress store connects the ads hook
    }

    /// <summary>Sample of tap event <paramref name="index"/> (0-based).</summary>
    public static int TapSample(int index) => 1000 + index * SampleDelta;

    private static SongSetup BuildSong(int tapEvents)
    {
        var payloads = new List<int?> { null, null };
        for (var i = 0; i < tapEvents; i++) payloads.Add(i % 2 == 0 ? 65 : 66);
        return TestSongs.Make(SampleDelta, payloads, SongSamples, id: 7, sampleRate: SampleRate);
    }

    /// <summary>Initialises a run of the song: the start screen shows.</summary>
    public void InitializeRun() => Controller.InitializeGameplay(Song);

    /// <summary>Initialises a run and starts the music at once, as the end of the countdown does.</summary>
    public void StartRun()
    {
        InitializeRun();
        Gui.StartGame();
        Host.Step();
    }

    /// <summary>Moves playback to <paramref name="sample"/> (playing or not) and runs a frame so the clock reads it.</summary>
    public void SeekTo(int sample)
    {
        Player.Seek(sample);
        Host.Step();
    }

    /// <summary>Takes every hitpoint: the run fails and the continue screen opens.</summary>
    public void Fail()
    {
        while (Controller.CurrentHitPoints > 0) Controller.ReduceHitPoints();
    }

    /// <summary>The button of the named object under the HUD (the first one found when several share the name).</summary>
    public Button Button(string holderName, GameObject? under = null)
    {
        var root = under ?? Gui.GameObject;
        foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true))
            if (b.Transform.Parent?.GameObject.Name == holderName) return b;
        throw new InvalidOperationException($"no button {holderName} under {root.Name}");
    }

    public Text TextNamed(string name, GameObject? under = null)
    {
        var root = under ?? Gui.GameObject;
        foreach (var t in root.GetComponentsInChildren<Text>(includeInactive: true))
            if (t.GameObject.Name == name) return t;
        throw new InvalidOperationException($"no text {name} under {root.Name}");
    }

    public bool IsShown(GameObject go) => Host.IsShown(go);

    /// <summary>Clicks a button through the real hit-testing; fails the test when it cannot be clicked.</summary>
    public void Click(Button button)
    {
        if (!Host.Click(button)) throw new InvalidOperationException($"{button.Transform.Parent?.GameObject.Name} could not be clicked");
    }

    /// <summary>Runs frames of a quarter second (exact in binary) for <paramref name="seconds"/>.</summary>
    public void Wait(double seconds) => Host.Advance(seconds, 0.25);

    public void Dispose() => Host.Dispose();
}
