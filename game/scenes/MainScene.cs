/*
 * Assembles the playable scene in a single pass and leaves it running on delegates. Build creates
 * the camera, light, world and canvas, adds the game's components to a few host objects, lets the
 * builder classes make the screens, and joins the results through fields, events and closures. At
 * run time, requests from the HUD, the menu and the practice screen reach the game controller or a
 * director along those links. The session supplies options, preferences and parts, and receives
 * the run recorder and the ads recorder. Order matters, since each step hands on objects made
 * earlier. The last part turns the session's options into the components that drive a run without
 * the player.
 */
using System.Numerics;
using Engine;
using Engine.Music;
using Engine.Rendering;
using Engine.UI;
using Game.Core;
using Game.Meta;
using Game.Meta.Play;
using Game.Meta.Practice;
using Game.Meta.Replay;
using Game.Meta.Songs;
using Game.Meta.Preferences;
using Game.Screens.Practice;
using Game.Screens.Preferences;

namespace Game.Scenes;

/// <summary>
/// The main scene (build index 1): the loading screen, the main menu, the lane with its enemies, the dancer, the
/// stage, the crosshair and the HUD, wired the way the game expects them.
/// </summary>
public static class MainScene
{
    public const int BuildIndex = 1;
    /// <summary>
    /// Camera and target are both at x = 0, so the view runs straight down the lane: 21.5 units
    /// forward and 5.5 down, a tilt of about 14 degrees.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0, 6.5f, -13.5f);
    public static readonly Vector3 CameraTarget = new(0, 1f, 8f);

    /// <summary>
    /// Reads the session's Options and Preferences without null checks, so both must be set before
    /// the call. It sets session.Recorder on each call, but session.Ads only when that is still
    /// null.
    /// </summary>
    public static void Build(GameSession session)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraTarget);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.FarClipPlane = 150;
        camera.BackgroundColor = new Color(0.02f, 0.01f, 0.05f);

        var sun = new GameObject("Key Light");
        sun.Transform.Rotation = Engine.MathUtil.Mathf.FromEuler(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.92f, 0.85f);
        light.Intensity = 1f;
        RenderSettings.AmbientColor = new Color(0.35f, 0.3f, 0.45f);

        var world = new GameObject("World").Transform;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();

        var music = new GameObject("Music");
        var player = music.AddComponent<MusicPlayer>();
        var clock = music.AddComponent<BeatClock>();
        // Player and clock sit on the same object, and this same pair goes into the run context
        // below, so the controller follows the clock the player was given.
        player.BeatClock = clock;

        var managers = new GameObject("Game");
        var bank = managers.AddComponent<SongBank>();
        var songs = managers.AddComponent<SongLoader>();
        // The loader and the directors below share this one bank; a second instance would leave
        // them looking at different song lists.
        songs.bank = bank;
        songs.renders = session.Part<BuiltInRenders>();
        var source = session.Part<SongSource>();
        // Without a Load from the session's source, the loader keeps whatever its own field
        // already holds; onWorker is copied in either case.
        if (source.Load != null) songs.load = source.Load;
        songs.onWorker = source.OnWorker;
        var store = managers.AddComponent<GameDataHandler>();
        // A delegate, because the songs need not be ready while the scene is being built: the
        // store gets the loader's state at the moment it asks.
        store.startWhen = () => songs.IsReady;
        var ads = managers.AddComponent<AdsManager>();

        var controller = managers.AddComponent<CrosshairGameController>();
        // The clock already reports the sample the listener hears (the device's latency is taken out), so the
        // markers need no further shift to meet the sound.
        controller.delay = 0;

        var level = LaneBuilder.Build(world);
        var dancer = DancerBuilder.Build(world);
        dancer.BulletPrefab = LaneBuilder.DancerBulletPrefab;

        var stage = StageBuilder.Build(world, canvas.Transform);
        var cues = CueBuilder.Build(canvas.Transform);

        var gui = HudBuilder.Build(canvas.Transform);
        HudBuilder.Bind(gui, controller, level, ads, store);
        gui.startEvent.AddListener(controller.StartGame);
        gui.BackEvent.AddListener(controller.OnBackPressed);
        gui.LeaveStartScreenEvent.AddListener(controller.ExitGame);
        // The crosshair comes from CueBuilder, not from the HUD's own build, so the HUD has to be
        // handed a group through which it can hide it.
        gui.hiddenUntilPlay = cues.Crosshair.GameObject.AddComponent<CanvasGroup>();
        // Inactive objects are searched too, because a plain search would miss a bar on a screen
        // that starts hidden. A HUD without a bar is accepted and skips the wiring.
        if (gui.GetComponentInChildren<HitErrorBar>(includeInactive: true) is { } bar)
        {
            bar.preferences = session.Preferences;
            bar.Bind(controller);
        }
        gui.GetComponentInChildren<HitErrorPicture>(includeInactive: true)?.Bind(controller);

        var menu = MenuBuilder.Build(canvas.Transform, preferences: session.Preferences);
        menu.store = store;
        // Needs the lane, dancer, cues, stage, HUD and menu, so it has to come after all of their
        // builders. The spawning zone is looked up among the world's children, which works only
        // once the builder that creates it has run.
        controller.Init(new RunContext
        {
            Music = player, Clock = clock, Level = level, Dancer = dancer,
            Crosshair = cues.Crosshair, LeftDodge = cues.LeftDodge, RightDodge = cues.RightDodge, DodgeCrosshairTransform = cues.DodgeCrosshairTransform,
            Screens = gui, Progress = store, Menu = menu,
            Sky = stage.Sky, SpawningZone = world.GameObject.GetComponentInChildren<SpawningZoneScript>(), Slider = stage.ProgressSlider, ScreenEffect = stage.ScreenEffect,
        });
        songs.songAdded = menu.AddSong;
        // A missing menu root compares as null == true, which is false, so it counts as not shown.
        songs.menuShown = () => menu.mainMenuParent?.ActiveInHierarchy == true;
        menu.Shown += songs.Rescan;
        // MenuBuilder puts the library view on the menu controller's own object, outside the menu
        // root, which is why a plain GetComponent finds it even while the menu is hidden.
        if (menu.GetComponent<SongLibraryView>() is { } library)
        {
            library.store = store;
            // One offsets object serves both menu and library, so a nudge made in the library and
            // the value the menu reads cannot drift apart.
            menu.songOffsets = library.offsets = new SongOffsets(Application.PersistentDataPath);
            if (library.newSong is { } newSong)
            {
                // The importer is fetched at each call rather than captured now, so one that the
                // loader sets or replaces later is still picked up.
                newSong.importer = () => songs.Importer;
                newSong.dataFolder = Application.PersistentDataPath;
            }
            library.importProgress = () => songs.Importer?.Progress;
            if (session.Options.ScrollMenuSeconds is { } scroll)
            {
                var scroller = managers.AddComponent<MenuScroller>();
                scroller.menu = menu;
                scroller.library = library;
                scroller.seconds = scroll;
            }
        }
        // Found by the name MenuBuilder gives it, as is SettingsButton below. Renaming either
        // there raises no error: the lookup yields null and the settings button simply stays
        // unwired.
        var header = menu.mainMenuParent?.Transform.Find("Header");
        var modeMenu = ModeMenuBuilder.Build(canvas.Transform, header, session.Part<ModeMenuReturn>(), store, session);
        songs.loadingScreen = LoadingBuilder.Build(canvas.Transform);
        var settings = SettingsScreen.Build(canvas.Transform);
        settings.preferences = session.Preferences;
        settings.calibration = CalibrationScreen.Build(canvas.Transform);
        settings.calibration.preferences = session.Preferences;
        settings.calibration.autoTap = session.Options.Autoplay != AutoplayMode.Off;
        header?.Find("SettingsButton")?.GameObject.GetComponent<Engine.UI.Button>()?.OnClick.AddListener(() => settings.Show());
        // Opens the same settings screen as the menu's button, but with calibration disallowed
        // when it is reached from the HUD.
        gui.SettingsEvent.AddListener(() => settings.Show(allowCalibration: false));
        // Only these two names match; a null ShowScreen or "practice" adds nothing here, the
        // latter having its own opener further down.
        if (session.Options.ShowScreen is { } show and ("settings" or "calibration")) managers.AddComponent<SettingsOpener>().Init(settings, show, menu);

        var applier = managers.AddComponent<PlayerSettingsApplier>();
        applier.music = player;
        applier.preferences = session.Preferences;
        applier.effects = dancer.myAudioSource;

        var input = managers.AddComponent<TapInput>();
        input.controller = controller;
        input.preferences = session.Preferences;
        input.onBackKey = gui.OnBackKeyPressed;

        session.Recorder = new RunRecorder(controller);
        var practiceScreen = PracticeScreen.Build(canvas.Transform);
        menu.PracticeRequested += practiceScreen.Show;
        practiceScreen.owns = store.OwnsSong;
        if (session.Options.ShowScreen == "practice")
        {
            var opener = managers.AddComponent<PracticeScreenOpener>();
            opener.menu = menu;
            opener.songId = session.Options.SongId;
        }
        // Writing is on only when the session was started for neither a replay nor a practice.
        // With a practice speed of 0.75, for example, Write is false, and the watch-replay handler
        // below returns at once.
        var replays = managers.AddComponent<ReplayRecorder>().Init(controller, write: session.Options.Replay == null && session.Options.PracticeSpeed == null, preferences: session.Preferences);
        // Both a speed and a song are required, as the director takes its song from the options
        // rather than from a choice on the screen.
        if (session.Options.PracticeSpeed is { } practiceSpeed && session.Options.SongId is { } practiceSong)
        {
            var practice = managers.AddComponent<PracticeDirector>();
            practice.controller = controller;
            (practice.menu, practice.songs, practice.store, practice.session) = (menu, bank, store, session);
            practice.gui = gui;
            practice.songId = practiceSong;
            practice.speed = practiceSpeed;
            practice.bars = session.Options.PracticeBars;
            practice.autoStart = session.Options.Autoplay != AutoplayMode.Off;
            practice.quitAfterLoop = session.Options.QuitAfterRun;
            practice.recorder = replays;
        }
        if (session.Options.Replay is { } replay)
        {
            var watch = managers.AddComponent<ReplayDirector>();
            watch.controller = controller;
            (watch.gui, watch.menu, watch.songs, watch.store) = (gui, menu, bank, store);
            watch.input = input;
            watch.recorder = replays;
            watch.replay = replay;
            watch.quitAfter = session.Options.QuitAfterRun;
            watch.seeks = session.Options.ReplaySeeks;
        }
        // Keeps a recorder the session already has, so building the scene again for the same
        // session does not attach a second one.
        session.Ads ??= AdsRecorder.Attach();
        var options = session.Options;
        if (options.Autoplay != AutoplayMode.Off)
        {
            var auto = managers.AddComponent<Autoplay>();
            auto.controller = controller;
            auto.failOnce = options.FailOnce;
            if (options.Autoplay == AutoplayMode.Human)
            {
                // Human mode sets a timing error of 20 ms and a miss chance of 0.02; another mode
                // leaves the component's own values in place.
                auto.timingErrorSeconds = 0.020;
                auto.missChance = 1.0 / 50;
            }
        }
        // Watching a replay or practising from the game's own screens.
        void Watch(ReplayFile replay)
        {
            // A request is dropped while either director is attached to the host object, including
            // one added from the options above, so two directors never start out driving the same
            // controller.
            if (managers.GetComponent<ReplayDirector>() != null || managers.GetComponent<PracticeDirector>() != null) return;
            var watch = managers.AddComponent<ReplayDirector>();
            watch.controller = controller;
            (watch.gui, watch.menu, watch.songs, watch.store) = (gui, menu, bank, store);
            watch.input = input;
            watch.recorder = replays;
            watch.replay = replay;
            watch.onRefused = practiceScreen.ShowMessage;
        }
        practiceScreen.WatchRequested += Watch;
        gui.WatchReplayEvent.AddListener(() =>
        {
            if (replays.Write == false) return; // a replay or a practice: nothing of its own to watch
            if (controller.Run != null) controller.ExitGame(); // the continue screen's last chance: the run ends here
            else gui.winningScreen.GetComponent<Game.Screens.VictoryScreenHandler>()?.OnMainMenuPressed();
            // Read after the exit above, so that a recording finished by ending the run can be the
            // one played. With no recording, the player just stays where the exit led.
            if (replays.Last is { } last) Watch(last);
        });
        // Differs from the practice started by options: the loop is given as slots instead of
        // bars, and quitAfterLoop is left untouched, so the choice made on the screen decides what
        // is played.
        practiceScreen.PracticeRequested += (song, speed, slots) =>
        {
            if (managers.GetComponent<ReplayDirector>() != null || managers.GetComponent<PracticeDirector>() != null) return;
            var practice = managers.AddComponent<PracticeDirector>();
            practice.controller = controller;
            (practice.menu, practice.songs, practice.store, practice.session) = (menu, bank, store, session);
            practice.gui = gui;
            practice.songId = song.ID;
            practice.speed = speed;
            practice.loopSlots = slots;
            practice.recorder = replays;
            practice.autoStart = options.Autoplay != AutoplayMode.Off;
        };
        if (options.PrintClock) managers.AddComponent<ClockPrinter>().controller = controller;
        // The first matching branch wins, so a mode given together with a song id adds the
        // ModeDirector and no RunDirector. The two empty branches are needed: they stop such
        // options from falling through to the RunDirector, which would compete with the opener or
        // the practice director.
        if (options.Mode != null)
        {
            var opener = managers.AddComponent<ModeDirector>();
            opener.buildIndex = options.Mode.Value;
            opener.session = session;
            (opener.store, opener.mainMenu, opener.menu) = (store, menu, modeMenu);
        }
        else if (options.ShowScreen is "settings" or "calibration" or "practice")
        {
            // The opener shows the screen (with --autoplay the calibration taps along by itself); no run is played.
        }
        else if (options.PracticeSpeed != null)
        {
            // The practice director opens the song and plays its loop.
        }
        else if (options.SongId != null || options.Autoplay != AutoplayMode.Off || options.QuitAfterRun || options.QuitAfterTaps != null)
        {
            // Any one of the four options is enough, for example QuitAfterTaps alone. With none of
            // them set, no director is added and the player starts from the menu.
            var director = managers.AddComponent<RunDirector>();
            director.session = session;
            director.songs = songs;
            (director.store, director.bank, director.menu, director.controller, director.gui) = (store, bank, menu, controller, gui);
        }
    }
}
