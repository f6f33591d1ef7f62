/*
 * Assembles in code the scene that the prototype modes share, then starts its run. Build creates
 * the camera, light, world, music and screens, links them to one another and returns them as
 * Parts. The caller adds its own controller to Parts.Controllers, can hook up the judgement
 * display with ShowJudgements, and calls Finish last. The run and controller objects start
 * inactive, so components can be added and their fields filled before they wake. Finish picks
 * between watching a pending replay and playing live, then activates the run.
 */
using System.Numerics;
using Engine;
using Engine.Music;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Core;
using Game.Meta.Play;
using Game.Meta.Preferences;
using Game.Modes;
using Game.Modes.Gesture;
using static Game.Ui.UiWidgets;
using Game.Ui;

namespace Game.Scenes;

/// <summary>
/// What the three prototype scenes share: the main scene's camera, stage, lane of enemies and dancer (a missed
/// shooting note makes the next enemy of the lane attack the dancer), the music, and the run's loading, start and
/// summary screens.
/// </summary>
public static class ModeSceneBuilder
{
    /// <summary>Layer of the markers and the hitting area, which touch nothing of the lane.</summary>
    public const int BoardLayer = 8;

    /// <summary>
    /// Run sits on an inactive object until Finish, and Controllers on another that the run holds
    /// as its controllerObject. Canvas carries the feedback and the screens; Overlay is the
    /// separate marker canvas beneath it.
    /// </summary>
    public sealed record Parts(Camera Camera, Transform World, Canvas Canvas, Canvas Overlay, MusicPlayer Player, BeatClock Clock,
        ModeRun Run, GameObject Controllers, LevelController Level, ModeFeedback Feedback);

    /// <summary>
    /// Builds the shared parts. The mode's controller goes on <see cref="Parts.Controllers"/>, which stays inactive
    /// until the song is ready.
    /// </summary>
    public static Parts Build(GameSession session, string modeName, int buildIndex, Func<SongSetup> loadSong, string startHint)
    {
        // Only the pair of layer 8 and layer 0 is switched off. Pairs within the board layer are
        // left alone, so markers can still meet the hitting area's trigger.
        TriggerSystem.IgnoreLayerCollision(BoardLayer, 0);

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = MainScene.CameraPosition;
        // LookAt turns the camera from where it stands, so the position has to be set first.
        cameraObject.Transform.LookAt(MainScene.CameraTarget);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.FarClipPlane = 150;
        camera.BackgroundColor = new Color(0.02f, 0.01f, 0.05f);

        var sun = new GameObject("Key Light");
        sun.Transform.Rotation = Engine.MathUtil.Mathf.FromEuler(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.92f, 0.85f);
        RenderSettings.AmbientColor = new Color(0.35f, 0.3f, 0.45f);

        // The lane, dancer and stage are all built under this transform, which lets the spawning
        // zone be found by searching its children.
        var world = new GameObject("World").Transform;
        // Markers draw on their own canvas under the screens.
        var overlay = new GameObject("MarkerCanvas").AddComponent<Canvas>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // The marker canvas keeps its default order, so this value is what puts the screens above
        // the markers.
        canvas.SortOrder = 1;

        var music = new GameObject("Music");
        var player = music.AddComponent<MusicPlayer>();
        var clock = music.AddComponent<BeatClock>();
        player.BeatClock = clock;

        var level = LaneBuilder.Build(world);
        var dancer = DancerBuilder.Build(world);
        // The level and the dancer refer to each other, so both must exist before either link can
        // be made.
        dancer.level = level;
        level.dancer = dancer;
        var applier = music.AddComponent<PlayerSettingsApplier>();
        applier.music = player;
        applier.preferences = session.Preferences;
        // The dancer's audio source also plays the feedback's effects: the same source is handed
        // to BuildFeedback below.
        applier.effects = dancer.myAudioSource;
        dancer.BulletPrefab = LaneBuilder.DancerBulletPrefab;
        StageBuilder.Build(world, canvas.Transform);

        var controllers = new GameObject("Mode");
        // Deactivated before any controller is added, so a mode's controller does not start
        // running while the song is still loading.
        controllers.SetActive(false);

        var runObject = new GameObject("ModeRun");
        // Must come before AddComponent: the run would otherwise wake with its song loader, player
        // and screens still unset. Finish activates it.
        runObject.SetActive(false);
        var run = runObject.AddComponent<ModeRun>();
        run.modeName = modeName;
        run.sceneBuildIndex = buildIndex;
        run.musicPlayer = player;
        run.koreographer = clock;
        run.loadSong = loadSong;
        run.session = session;
        run.level = level;
        run.dancer = dancer;
        // The search covers what is already under the world, so it has to follow the lane, dancer
        // and stage builders.
        run.spawningZone = world.GameObject.GetComponentInChildren<SpawningZoneScript>();
        run.controllerObject = controllers;
        // The feedback layer is added to the canvas before the screens, and later siblings draw on
        // top. Swapping these two calls would put bursts and combo over the screens.
        var feedback = BuildFeedback(canvas.Transform, player, clock, dancer.myAudioSource, session.Preferences);
        BuildScreens(canvas.Transform, run, modeName, startHint);
        return new Parts(camera, world, canvas, overlay, player, clock, run, controllers, level, feedback);
    }

    /// <summary>
    /// The bursts, grades and combo, drawn over the play and under the screens. <paramref name="where"/> gives the
    /// screen point (pixels, origin top-left) of a judgement; the grade of a press comes from its distance to the
    /// note (Perfect within 45 ms, Great within 90 ms, else Good), shown only: the mode counts hits as before.
    /// </summary>
    public static void ShowJudgements(Parts parts, Func<ModeRun.Judgement, Vector2> where)
    {
        var feedback = parts.Feedback;
        parts.Run.Judged += j =>
        {
            // The song is read at each judgement, not on subscribing, because it may not be loaded
            // yet when this handler is attached. The rate falls back to 44100 when there is no
            // song.
            var (label, color) = j.Hit ? Grade(j, parts.Run.Song?.Koreography.SampleRate ?? 44100) : ("MISS", UiPalette.Pink);
            feedback.Show(where(j), j.Hit, label, j.Pressed, j.PressSample, color, j.Hit ? 1f : 0.85f);
        };
    }

    /// <summary>The Perfect grade's pale gold, brighter than the rings' and the stage's gold.</summary>
    public static readonly Color PerfectColor = new(1f, 0.93f, 0.45f);

    /// <summary>
    /// Turns the distance between press and note, in samples, into a label and colour. Early and
    /// late presses grade alike, since only the absolute distance counts.
    /// </summary>
    private static (string, Color) Grade(ModeRun.Judgement j, int rate)
    {
        // Without a note position or a press sample there is no distance to measure, so the hit
        // gets a plain label instead of a grade.
        if (j.Note is not IModeNote note || j.PressSample is not int at) return ("HIT", UiPalette.Green);
        // The subtraction is done in long so that it cannot overflow int, and 1000.0 keeps the
        // fraction. At 44100 samples per second, a press 2200 samples off gives about 49.9 ms, a
        // GREAT.
        var ms = Math.Abs(at - (long)note.NoteSample) * 1000.0 / rate;
        // Both limits are inclusive. At 48000 samples per second, 2160 samples off is exactly 45
        // ms and still PERFECT, 4320 is 90 ms and GREAT, and 4321 is GOOD.
        return ms <= 45 ? ("PERFECT", PerfectColor) : ms <= 90 ? ("GREAT", UiPalette.Cyan) : ("GOOD", UiPalette.Green);
    }

    private static ModeFeedback BuildFeedback(Transform canvas, MusicPlayer player, BeatClock clock, Engine.Audio.AudioSource effects, PlayerPreferences preferences)
    {
        var layer = Rect("Feedback", canvas).Fill();
        var feedback = layer.GameObject.AddComponent<ModeFeedback>();
        feedback.layer = layer.Transform;
        feedback.burstSprite = UiSprites.Glow;
        feedback.player = player;
        feedback.clock = clock;
        feedback.effects = effects;
        // A delegate, not a value, so a volume changed in the preferences is picked up the next
        // time the feedback asks.
        feedback.volume = () => preferences.Current.EffectsVolume;
        feedback.hitColor = UiPalette.Green;
        feedback.missColor = UiPalette.Pink;
        var combo = Text("Combo", layer.Transform, "", 64, UiPalette.Gold, bold: true).Glow(UiPalette.Magenta.WithAlpha(0.7f));
        combo.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(800, 90));
        feedback.comboText = combo;
        return feedback;
    }

    /// <summary>Wakes the run once the scene's own parts are in place.</summary>
    /// <param name="replayInput">The name a press of the mode is recorded by in its replay; null for a press the mode does not take.</param>
    /// <param name="swipes">The gesture mode's swipe detector, whose drags are recorded as drags.</param>
    public static void Finish(Parts parts, Func<Press, string?> replayInput, SwipeInput? swipes = null)
    {
        var run = parts.Run;
        var session = run.session;
        var options = session.Options;
        var mode = ModeReplaySession.ModeOf(run.sceneBuildIndex);
        var replays = session.Part<ModeReplaySession>();
        // A null result means a live run. Otherwise this is the replay left for this mode, and the
        // branches below depend on it.
        var watch = replays.Take(mode, out var fromCommandLine);
        // The recorder is added in both cases because the director needs it too, but write is
        // false while a replay is being watched.
        var recorder = run.GameObject.AddComponent<ModeReplayRecorder>().Init(run, mode, replayInput, replays, write: watch == null);
        if (swipes != null) swipes.DragSwiped += recorder.AddDrag;
        if (watch != null)
        {
            var director = run.GameObject.AddComponent<ModeReplayDirector>();
            (director.run, director.recorder, director.session, director.replay) = (run, recorder, replays, watch);
            director.canvas = parts.Canvas.Transform;
            director.fromCommandLine = fromCommandLine;
        }
        else
        {
            run.onWatchReplay = () =>
            {
                // With no recording to show, the press does nothing.
                if (recorder.Last is not { } last) return;
                // The scene is reloaded with the recording left as pending, so the next Finish for
                // this mode takes it and goes down the watching branch.
                replays.Pending = last;
                SceneManager.LoadScene(run.sceneBuildIndex);
            };
            // Autoplay is added only to live runs, so it never presses alongside a replay. With
            // FailOnce set letPass is 3, otherwise 0.
            if (options.Autoplay != AutoplayMode.Off) run.GameObject.AddComponent<ModeAutoplay>().letPass = options.FailOnce ? 3 : 0;
        }
        // Must stay last: activation wakes the run along with the recorder, director or autoplay
        // added above, which need their fields set by then.
        run.GameObject.SetActive(true);
    }

    /// <summary>
    /// Builds the loading, start and summary screens as full-canvas siblings and hands their
    /// objects and changing texts to the run. None is hidden here. Each has a dim image that takes
    /// raycasts, so pointer input does not fall through to what lies beneath.
    /// </summary>
    private static void BuildScreens(Transform canvas, ModeRun run, string modeName, string startHint)
    {
        var loading = Rect("LoadingScreen", canvas).Fill();
        Image("Dim", loading.Transform, UiPalette.BackgroundBottom.WithAlpha(0.85f), raycastTarget: true).RectTransform.Fill();
        run.loadingText = Text("Status", loading.Transform, "Loading the song...", 56, UiPalette.TextBright);
        // The status text can be replaced through the run, so it wraps to keep a longer message
        // within the 1000-unit box.
        run.loadingText.WordWrap = true;
        run.loadingText.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 400));
        run.loadingScreen = loading.GameObject;

        var start = Rect("StartScreen", canvas).Fill();
        Image("Dim", start.Transform, UiPalette.BackgroundBottom.WithAlpha(0.55f), raycastTarget: true).RectTransform.Fill();
        Text("Mode", start.Transform, modeName.ToUpperInvariant(), 110, UiPalette.TextBright, bold: true)
            .Glow(UiPalette.Magenta.WithAlpha(0.85f))
            .RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 420), new Vector2(1040, 150));
        var hint = Text("Hint", start.Transform, startHint, 44, UiPalette.TextMuted);
        hint.WordWrap = true;
        hint.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 200), new Vector2(980, 220));
        var startButton = Button("StartButton", start.Transform, UiPalette.Magenta, "START", 96, new Vector2(620, 200));
        startButton.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -200), new Vector2(620, 200));
        startButton.OnClick.AddListener(run.OnStartPressed);
        Text("Leave", start.Transform, "Esc: back to the menu", 38, UiPalette.TextMuted)
            .RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -420), new Vector2(900, 60));
        run.startScreen = start.GameObject;

        var summary = Rect("SummaryScreen", canvas).Fill();
        Image("Dim", summary.Transform, UiPalette.BackgroundBottom.WithAlpha(0.88f), raycastTarget: true).RectTransform.Fill();
        var panel = Panel("Panel", summary.Transform, new Vector2(860, 1240), UiPalette.Magenta, UiPalette.Panel, radius: 40, edgeWidth: 6);
        // Inside the panel, texts hang from the top edge and buttons stand on the bottom edge. The
        // lowest text ends 712 + 56 = 768 below the top, and the upper button starts 1240 - 390 =
        // 850 below it, leaving 82 units between them.
        panel.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 40), new Vector2(860, 1240));
        Text("Headline", panel.Transform, "SONG OVER", 100, UiPalette.Gold, bold: true)
            .Glow(UiPalette.Magenta.WithAlpha(0.7f))
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 130));
        Text("ModeName", panel.Transform, modeName, 50, UiPalette.TextMuted)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(800, 70));
        Text("HitsCaption", panel.Transform, "HITS", 54, UiPalette.Green, bold: true)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-200, -300), new Vector2(360, 70));
        run.hitsText = Text("Hits", panel.Transform, "0", 150, UiPalette.TextBright, bold: true);
        // The two columns are centred at -200 and 200 and are 360 wide, so they span -380 to -20
        // and 20 to 380 without overlapping.
        run.hitsText.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-200, -380), new Vector2(360, 180));
        Text("MissesCaption", panel.Transform, "MISSES", 54, UiPalette.Magenta, bold: true)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(200, -300), new Vector2(360, 70));
        run.missesText = Text("Misses", panel.Transform, "0", 150, UiPalette.TextBright, bold: true);
        run.missesText.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(200, -380), new Vector2(360, 180));
        // This line and the two below it start empty and take up no visible space until the run
        // fills them in.
        run.notesText = Text("Notes", panel.Transform, "", 46, UiPalette.Cyan);
        run.notesText.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -575), new Vector2(800, 64));
        run.accuracyText = Text("Accuracy", panel.Transform, "", 42, UiPalette.TextBright);
        run.accuracyText.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -645), new Vector2(800, 60));
        run.bestText = Text("Best", panel.Transform, "", 38, UiPalette.Gold);
        run.bestText.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -712), new Vector2(800, 56));
        var replay = Button("ReplayButton", panel.Transform, UiPalette.Green, "REPLAY", 70, new Vector2(560, 160));
        replay.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(560, 160));
        replay.OnClick.AddListener(run.OnReplayPressed);
        var back = Button("BackButton", panel.Transform, UiPalette.PanelEdge, "BACK", 64, new Vector2(560, 140));
        back.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(560, 140));
        back.OnClick.AddListener(run.OnBackPressed);
        // Beside the summary's own buttons, where the victory screen has it.
        var watch = GlowButton("WatchReplayButton", summary.Transform, "WATCH REPLAY", new Vector2(1f, 1f), new Vector2(-200, -62), new Vector2(360, 90), UiPalette.Cyan.WithAlpha(0.8f), 36);
        // The button is wired for watched runs as well, but Finish sets the run's onWatchReplay
        // only for live ones.
        watch.OnClick.AddListener(run.OnWatchReplayPressed);
        run.watchReplayButton = watch.Transform.Parent!.GameObject; // the holder: its glow goes too
        run.summaryScreen = summary.GameObject;
    }
}
