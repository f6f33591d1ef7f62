/*
 * Assembles the tile-hop scene from code each time it is loaded, either as a song picker or as a
 * playable lane, depending on whether the session holds a chosen song. For a lane, the ball,
 * canvas and result screen come first, then an inactive controller object that is filled in and
 * switched on, and last the components that hang on its events: feedback, looks, run flow and
 * recorder. A pending replay changes the wiring: tiles use its seed, the recorder writes nothing
 * and a director steers the ball. Materials are static and shared, so the looks component can
 * pulse a whole group of objects through one material.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Game.Modes.Content;
using Game.Meta.Play;
using Game.Meta.Preferences;
using Game.Scenes;
using static Game.Ui.UiWidgets;
using Game.Ui;

namespace Game.Modes.TileHop;

/// <summary>
/// The tile-hop scene (build index 5). Without a chosen song it shows the song picker; with one (the session's
/// <see cref="TileHopSession.Chosen"/>) it builds the lane: the camera that follows the ball, the scenery strip, the
/// ball, the tile template, the score and the result screen, and the controller that loads the song's two files.
/// </summary>
public static class TileHopScene
{
    /// <summary>
    /// Also the way back into this builder: TileHopRunFlow.BackToPicker clears the chosen song and
    /// loads this index to reach the picker, while the watch button loads it with the song still
    /// chosen to get a fresh lane.
    /// </summary>
    public const int BuildIndex = 5;
    /// <summary>Where Back and Escape lead from the picker: the main scene, opening on its mode menu.</summary>
    public const int BackSceneBuildIndex = 1;

    // High and behind the ball, looking well ahead: tiles 2 s (30 units) ahead of the ball are in view.
    public static readonly Vector3 CameraPosition = new(0, 7f, -12f);
    /// <summary>
    /// From the camera position this drops 7 units over 30 units of depth, a downward tilt of about
    /// 13 degrees. Moving either point changes how far ahead tiles can be seen.
    /// </summary>
    public static readonly Vector3 CameraTarget = new(0, 0, 18f);
    public static readonly Color Background = new(0.03f, 0.02f, 0.08f);

    /// <summary>
    /// The chosen song alone decides the branch, so whoever loads this scene must set or clear it
    /// beforehand. The session is passed to the lane twice over, as its tile-hop part and whole,
    /// because the replay session is a separate part of it.
    /// </summary>
    public static void Build(GameSession session)
    {
        var tileHop = session.Part<TileHopSession>();
        var song = tileHop.Chosen;
        if (song == null) BuildPicker(session, tileHop);
        else BuildLane(song, tab: tileHop.ChosenTab, session: tileHop, preferences: session.Preferences, program: session);
    }

    /// <summary>
    /// Needs no lane objects: the picker receives the canvas and both sessions and works from
    /// those.
    /// </summary>
    private static void BuildPicker(GameSession session, TileHopSession tileHop)
    {
        var camera = GameObject.Create<Camera>("Main Camera");
        camera.GameObject.Tag = Camera.MainCameraTag;
        camera.BackgroundColor = UiPalette.BackgroundBottom;
        var canvas = GameObject.Create<Canvas>("Canvas");
        Backdrop("Backdrop", canvas.Transform, blocksPointer: false);
        var pickerObject = new GameObject("TileHopPicker");
        // Kept inactive while its fields are filled, so that the picker does not wake with a null
        // canvas or session.
        pickerObject.SetActive(false);
        var picker = pickerObject.AddComponent<TileHopPicker>();
        picker.canvas = canvas;
        picker.gameSession = session;
        picker.session = tileHop;
        pickerObject.SetActive(true);
    }

    /// <summary>Builds the lane for <paramref name="song"/>; the controller loads its files as it is created.</summary>
    /// <param name="random">Draws the tiles' sideways places (tests pass a seeded one).</param>
    /// <param name="session">The program's tile-hop session (its autoplay and quit choices; where the figures go).</param>
    /// <param name="preferences">The player's settings (volumes, tap key); defaults without.</param>
    /// <param name="program">The program's session: its replays (one to watch, where the last recording goes).</param>
    public static GameController BuildLane(TileHopSong song, Random? random = null, NoteTab tab = NoteTab.Easy, TileHopSession? session = null, PlayerPreferences? preferences = null, GameSession? program = null)
    {
        // Without a program session the recorder still needs somewhere to leave its result, so it
        // gets a session of its own that nobody else reads.
        var replays = program?.Part<ModeReplaySession>() ?? new ModeReplaySession();
        // Taken before anything is built because the answer is needed in several places below: the
        // tile seed, whether the recorder writes, and whether a director or the ordinary buttons
        // are wired. Null means a normal run.
        var watch = replays.Take(Game.Meta.Replay.ReplayFile.TileHopMode, out var fromCommandLine);
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraTarget);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60;
        // The horizon stands 148 units ahead of the camera along z (strip at 90, plus 58 within
        // the strip), so it stays inside this distance. A shorter plane would cut off the sun
        // before the tiles.
        camera.FarClipPlane = 160;
        camera.BackgroundColor = Background;

        var sun = new GameObject("Key Light");
        sun.Transform.Rotation = Engine.MathUtil.Mathf.FromEuler(55, -20, 0);
        sun.AddComponent<Light>().Color = new Color(1f, 0.95f, 0.9f);
        RenderSettings.AmbientColor = new Color(0.35f, 0.32f, 0.5f);

        var strip = BuildStrip();
        var follow = cameraObject.AddComponent<CameraController>();
        follow.lineTheme = strip;

        // Must exist before the run flow and the recorder are added: the flow reads
        // PlayerController.Instance in its Awake, and both subscribe to the ball's Landed event.
        var ball = GameObject.Create<PlayerController>("Ball");
        var ballBody = new GameObject("Body", ball.Transform);
        ballBody.AddComponent<MeshRenderer>().Mesh = Mesh.Sphere;
        // Lit, so it is shaded like a ball, with a small bright highlight and a soft glow round it.
        var ballMaterial = new Material(ShaderKind.Lit, UiPalette.Magenta, "Ball");
        ballBody.GetComponent<MeshRenderer>()!.SharedMaterial = ballMaterial;
        // Parented to the body, so it moves and scales with it. The offset goes left, up and
        // towards negative z, the side the camera looks from; on the far side it would be hidden
        // by the ball.
        var shine = new GameObject("Highlight", ballBody.Transform);
        shine.Transform.LocalPosition = new Vector3(-0.18f, 0.25f, -0.3f);
        shine.Transform.LocalScale = new Vector3(0.22f);
        var shineRenderer = shine.AddComponent<MeshRenderer>();
        shineRenderer.Mesh = Mesh.Sphere;
        shineRenderer.SharedMaterial = new Material(ShaderKind.Emissive, new Color(1f, 0.92f, 0.98f), "Ball highlight");
        var halo = new GameObject("Glow", ballBody.Transform);
        halo.Transform.LocalScale = new Vector3(1.45f);
        var haloRenderer = halo.AddComponent<MeshRenderer>();
        haloRenderer.Mesh = Mesh.Sphere;
        haloRenderer.SharedMaterial = new Material(ShaderKind.Emissive, UiPalette.Magenta.WithAlpha(0.22f), "Ball glow");

        var canvas = GameObject.Create<Canvas>("Canvas");
        var textScore = Text("Score", canvas.Transform, "0", 120, UiPalette.TextBright, bold: true).Glow(UiPalette.Cyan.WithAlpha(0.6f));
        textScore.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(600, 150));
        var title = Text("SongTitle", canvas.Transform, song.Name, 40, UiPalette.TextMuted);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1000, 60));
        // On a dark pill above the lane, never over the cyan start tile.
        var hint = Image("Hint", canvas.Transform, UiPalette.BackgroundBottom.WithAlpha(0.82f), UiSprites.Rounded(980, 150, 60));
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(980, 150));
        Text("Start", hint.Transform, "CLICK OR PRESS SPACE TO START", 46, UiPalette.TextBright, bold: true)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(940, 64));
        Text("Steer", hint.Transform, "DRAG, OR LEFT / RIGHT, TO STEER", 38, UiPalette.Gold)
            .RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(940, 56));

        // Starts with alpha 0, so it covers the whole canvas without being seen until the looks
        // component, which receives it below, gives it some opacity.
        var flash = Image("FallFlash", canvas.Transform, new Color(1, 0.2f, 0.25f, 0));
        flash.RectTransform.Fill();
        var feedbackLayer = Rect("Feedback", canvas.Transform).Fill();
        var combo = Text("Combo", feedbackLayer.Transform, "", 60, UiPalette.Gold, bold: true).Glow(UiPalette.Magenta.WithAlpha(0.7f));
        combo.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(800, 80));
        // The result screen comes back inactive, with its buttons and texts handed out so they can
        // be wired once the controller, flow and recorder exist.
        var result = BuildResultScreen(canvas.Transform, out var textScoreResult, out var replay, out var back, out var details, out var watchReplay);

        // Built inactive and switched on once its editor values are in, as a scene file would load it.
        var game = new GameObject("GameController");
        game.SetActive(false);
        var audio = game.AddComponent<AudioSource>();
        audio.Loop = false;
        var applier = game.AddComponent<PlayerSettingsApplier>();
        applier.musicSource = audio;
        applier.preferences = preferences ?? new PlayerPreferences();
        var controller = game.AddComponent<GameController>();
        // The song passed in must have both an audio path and a notes path; the controller is
        // given only their names in the data folder and loads them itself.
        controller.mp3FileName = Utils.NameInDataFolder(song.AudioPath!);
        controller.binFileName = Utils.NameInDataFolder(song.NotesPath!);
        controller.noteTab = tab;
        controller.contentKey = session?.ContentKey;
        controller.preferences = preferences;
        controller.tilePrefab = TilePrefab;
        controller.resultScreen = result;
        controller.textScoreResult = textScoreResult;
        controller.textScore = textScore;
        // A passed-in generator takes precedence, even over the seed of a watched replay.
        // Otherwise the seed comes from a function: for a watched run it returns the recorded
        // number on every call, so the layout repeats, and for a played run it draws a new number
        // on each call.
        if (random != null) controller.random = random;
        // A watched replay places its tiles from the recorded seed; a played run from one of its own.
        else controller.drawSeed = watch?.Seed is int seed ? () => seed : () => Random.Shared.Next();
        // Whatever the controller needs while waking has to be assigned above this line.
        // Components added below join an object that is already active, so their Awake runs inside
        // AddComponent, before the fields on the following lines are set.
        game.SetActive(true);

        var feedback = feedbackLayer.GameObject.AddComponent<ModeFeedback>();
        feedback.layer = feedbackLayer.Transform;
        feedback.burstSprite = UiSprites.Glow;
        feedback.musicSource = audio;
        // A second audio source on the same object, apart from the music one, so hit sounds have
        // their own player. The settings applier gets it on the next line, since it did not exist
        // when the applier was set up.
        feedback.effects = game.AddComponent<AudioSource>();
        game.GetComponent<PlayerSettingsApplier>()!.effects = feedback.effects;
        feedback.comboText = combo;

        var looks = game.AddComponent<TileHopLooks>();
        looks.game = controller;
        looks.ball = ball.Transform;
        looks.ballMaterial = ballMaterial;
        looks.ballColor = UiPalette.Magenta;
        looks.fallFlash = flash;
        looks.strip = strip;
        // The grid lines and the horizon are found by the names BuildStrip gives them. Renaming
        // them there leaves this list empty without an error, so change both places together.
        foreach (var line in strip.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name == "GridLine")) looks.gridLines.Add(line.Transform);
        looks.horizon = strip.Find("Horizon");
        // Each entry pairs a shared material with two colours, the first being the colour the
        // material is created with. The glow plate, for example, starts at cyan with alpha 0.18
        // and has 0.55 as its other end. Change a material's own colour and its entry here
        // together.
        looks.pulsing.Add((TileEdgeMaterial, UiPalette.Green, new Color(0.85f, 1f, 0.9f)));
        looks.pulsing.Add((TileGlowMaterial, UiPalette.Cyan.WithAlpha(0.18f), UiPalette.Cyan.WithAlpha(0.55f)));
        looks.pulsing.Add((RailMaterial, UiPalette.Cyan.WithAlpha(0.7f), new Color(0.7f, 1f, 1f)));
        looks.pulsing.Add((HorizonMaterial, UiPalette.Magenta.WithAlpha(0.85f), new Color(1f, 0.6f, 0.9f)));
        var trailMaterial = new Material(ShaderKind.Emissive, UiPalette.Magenta.WithAlpha(0.35f), "Ball trail");
        for (var i = 0; i < TileHopLooks.TrailLength; i++)
        {
            // Created without a parent, so a piece does not move along with the ball and can be
            // placed behind it. All pieces share one material.
            var piece = new GameObject("Trail", null);
            var pieceRenderer = piece.AddComponent<MeshRenderer>();
            pieceRenderer.Mesh = Mesh.Sphere;
            pieceRenderer.SharedMaterial = trailMaterial;
            looks.AddTrail(piece.Transform);
        }

        replay.OnClick.AddListener(controller.OnClickButtonReplay);
        // The flow's Awake runs here, before its song is set on the next line. It accepts a null
        // song and subscribes to the controller's events; its Start fills in the song name later,
        // once every field below is assigned.
        var flow = game.AddComponent<TileHopRunFlow>();
        flow.song = song;
        flow.hint = hint.GameObject;
        flow.feedback = feedback;
        flow.details = details;
        flow.camera = camera;
        // Without a session the flow keeps the empty one it creates for itself, so its figures
        // still have a place to go.
        if (session != null) flow.session = session;
        back.OnClick.AddListener(flow.BackToPicker);
        // Init must follow at once, since it supplies the controller and ball that LateUpdate
        // reads. While a replay is watched the recorder still records, because the director
        // compares that result with the file, but it saves nothing.
        var recorder = game.AddComponent<TileHopReplayRecorder>().Init(controller, ball, song, replays, write: watch == null);
        recorder.Preferences = preferences;
        if (watch != null)
        {
            // The director first uses its fields in Start, so assigning them after it is added is
            // early enough. Start also makes it the ball's pilot; the return below keeps the
            // autoplay pilot from being installed as well.
            var director = game.AddComponent<TileHopReplayDirector>();
            (director.game, director.ball, director.flow, director.recorder) = (controller, ball, flow, recorder);
            (director.session, director.replay, director.gameSession, director.fromCommandLine) = (replays, watch, program, fromCommandLine);
            director.canvas = canvas.Transform;
            director.hidden.Add(replay.GameObject);
            // The button sits inside a holder object, and hiding the button alone would leave the
            // holder on screen.
            director.hidden.Add(watchReplay.Transform.Parent!.GameObject);
            return controller;
        }
        // Plays the last recording by handing it to the replay session and loading this scene
        // again. The chosen song is left set, so Build goes straight to the lane, where the
        // pending replay is taken up. Nothing happens if no recording has ended yet.
        watchReplay.OnClick.AddListener(() =>
        {
            if (recorder.Last is not { } last) return;
            replays.Pending = last;
            SceneManager.LoadScene(BuildIndex);
        });
        var watchHolder = watchReplay.Transform.Parent!.GameObject;
        watchHolder.SetActive(false);
        // Checked each time a result appears, because Last is null until the recorder has ended a
        // run.
        controller.ResultShown += () => watchHolder.SetActive(recorder.Last != null);
        // With no session the comparison is false, so the player steers.
        if (session?.Autoplay == true)
        {
            ball.autoPlay = true;
            var pilot = game.AddComponent<TileHopAutoplay>();
            pilot.fallAfter = session.AutoplayFallAfter;
            ball.pilot = pilot;
        }
        return controller;
    }

    private static readonly Material RailMaterial = new(ShaderKind.Emissive, UiPalette.Cyan.WithAlpha(0.7f), "Rail");
    private static readonly Material HorizonMaterial = new(ShaderKind.Emissive, UiPalette.Magenta.WithAlpha(0.85f), "Horizon");

    /// <summary>
    /// The scenery that travels with the camera: a floor with a grid that streams past, two rails, and a horizon
    /// with a glowing sun and skyline bars.
    /// </summary>
    private static Transform BuildStrip()
    {
        var strip = new GameObject("LineTheme");
        // World z is -12 + 90 = 78. Everything below is placed relative to this point, so the near
        // end of the grid, at local -90, lies level with the camera.
        strip.Transform.Position = new Vector3(0, -0.6f, CameraPosition.Z + 90);
        var floor = new Material(ShaderKind.Unlit, new Color(0.05f, 0.03f, 0.12f), "Floor");
        var grid = new Material(ShaderKind.Emissive, UiPalette.Violet.WithAlpha(0.55f), "Grid");
        foreach (var x in new[] { -4.6f, 4.6f })
        {
            var r = new GameObject("Rail", strip.Transform);
            r.Transform.LocalPosition = new Vector3(x, 0, 0);
            r.Transform.LocalScale = new Vector3(0.14f, 0.14f, 200);
            r.AddComponent<MeshRenderer>().SharedMaterial = RailMaterial;
        }
        // The width of 9.2 matches the rails at -4.6 and 4.6, so they run along the floor's edges;
        // the three numbers belong together.
        var f = new GameObject("Floor", strip.Transform);
        f.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
        f.Transform.LocalScale = new Vector3(9.2f, 1, 200);
        var fr = f.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Plane;
        fr.SharedMaterial = floor;
        for (var i = 0; i < 30; i++)
        {
            var line = new GameObject("GridLine", strip.Transform);
            // Lines run from local z -90 to 84 (-90 + 29 * 6), six units apart. A height of -0.38
            // with a thickness of 0.02 leaves the underside 0.01 above the floor at -0.4, which
            // keeps the two surfaces from flickering through each other.
            line.Transform.LocalPosition = new Vector3(0, -0.38f, -90 + i * 6f);
            line.Transform.LocalScale = new Vector3(9.2f, 0.02f, 0.08f);
            line.AddComponent<MeshRenderer>().SharedMaterial = grid;
        }
        var horizon = new GameObject("Horizon", strip.Transform);
        horizon.Transform.LocalPosition = new Vector3(0, 7, 58);
        var sun = new GameObject("Sun", horizon.Transform);
        // A sphere squashed to half a unit in depth, so it reads as a disc from the lane.
        sun.Transform.LocalScale = new Vector3(18, 18, 0.5f);
        sun.AddComponent<MeshRenderer>().SharedMaterial = HorizonMaterial;
        sun.GetComponent<MeshRenderer>()!.Mesh = Mesh.Sphere;
        var skyline = new Material(ShaderKind.Emissive, UiPalette.Violet, "Skyline");
        var heights = new[] { 4f, 7f, 3f, 9f, 5f, 6f, 2.5f, 8f, 4.5f, 6.5f };
        for (var i = 0; i < heights.Length; i++)
        {
            var bar = new GameObject("Tower", strip.Transform);
            var side = i % 2 == 0 ? -1 : 1;
            // Even bars go left and odd ones right, each further out and one unit nearer: bar 0 is
            // at x -12, bar 1 at 14.2, bar 9 at 31.8. Half the height less 0.5 puts every base at
            // local -0.5, just under the floor, whatever the height: a bar of 4 is centred at 1.5
            // and one of 9 at 4.
            bar.Transform.LocalPosition = new Vector3(side * (12 + i * 2.2f), heights[i] / 2 - 0.5f, 54 - i);
            bar.Transform.LocalScale = new Vector3(2.5f, heights[i], 2.5f);
            bar.AddComponent<MeshRenderer>().SharedMaterial = skyline;
        }
        return strip.Transform;
    }

    /// <summary>
    /// Static fields are initialised in the order they are written, so the tile materials stay
    /// above TilePrefab, which uses them. Every tile shares these instances, and a colour change
    /// shows on all tiles at once.
    /// </summary>
    private static readonly Material TileMaterial = new(ShaderKind.Lit, UiPalette.Cyan, "Tile");
    private static readonly Material TileSideMaterial = new(ShaderKind.Lit, new Color(0.05f, 0.45f, 0.6f), "TileSide");
    private static readonly Material TileEdgeMaterial = new(ShaderKind.Emissive, UiPalette.Green, "TileEdge");
    private static readonly Material TileGlowMaterial = new(ShaderKind.Emissive, UiPalette.Cyan.WithAlpha(0.18f), "TileGlow");

    /// <summary>
    /// The tile: a slab three units wide (the landing window is ±1.5) with depth below it, glowing edges front and
    /// back, a glow plate beneath that pulses with the music, and two effects.
    /// </summary>
    public static readonly Prefab TilePrefab = new("Tile", parent =>
    {
        var tile = new GameObject("Tile", parent);
        var slab = new GameObject("Slab", tile.Transform);
        // Half the thickness of 0.24 is 0.12, so the upper face lies exactly at the tile's own
        // height and the tile's position is its landing surface.
        slab.Transform.LocalPosition = new Vector3(0, -0.12f, 0);
        slab.Transform.LocalScale = new Vector3(3f, 0.24f, 3f);
        slab.AddComponent<MeshRenderer>().SharedMaterial = TileMaterial;
        var body = new GameObject("Depth", tile.Transform);
        // Reaches from -0.975 to -0.225, overlapping the slab's underside at -0.24 so no gap shows
        // between them.
        body.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        body.Transform.LocalScale = new Vector3(2.8f, 0.75f, 2.8f);
        body.AddComponent<MeshRenderer>().SharedMaterial = TileSideMaterial;
        foreach (var z in new[] { -1.45f, 1.45f })
        {
            var edge = new GameObject("Edge", tile.Transform);
            // Each strip is 0.1 deep and centred at 1.45, so it ends flush with the slab at 1.5,
            // and it rises to 0.04 above the surface so the slab does not cover it.
            edge.Transform.LocalPosition = new Vector3(0, 0.01f, z);
            edge.Transform.LocalScale = new Vector3(3f, 0.06f, 0.1f);
            edge.AddComponent<MeshRenderer>().SharedMaterial = TileEdgeMaterial;
        }
        var glow = new GameObject("Glow", tile.Transform);
        glow.Transform.LocalPosition = new Vector3(0, -1.0f, 0);
        // Wider than the slab by 0.6 on each side, which is the part that shows round the tile
        // from above.
        glow.Transform.LocalScale = new Vector3(4.2f, 0.05f, 4.2f);
        glow.AddComponent<MeshRenderer>().SharedMaterial = TileGlowMaterial;
        var controller = tile.AddComponent<TileController>();
        controller.effectHit = Effect("EffectHit", tile.Transform, UiPalette.Cyan, 24, 5f);
        controller.effectPerfect = Effect("EffectPerfect", tile.Transform, UiPalette.Gold, 40, 8f);
        return tile;
    });

    /// <summary>
    /// One burst of count particles at time 0, thrown upwards in a wide cone and fading to
    /// transparent. Speeds range from half the given value to all of it, so a hit throws at 2.5 to
    /// 5 and a perfect at 4 to 8. The last particles are gone after 0.6 s, the longest lifetime.
    /// </summary>
    private static ParticleSystem Effect(string name, Transform parent, Color color, int count, float speed)
    {
        var ps = new GameObject(name, parent).AddComponent<ParticleSystem>();
        ps.Duration = 0.3f;
        ps.StartLifetime = new ParticleRange(0.3f, 0.6f);
        ps.StartSpeed = new ParticleRange(speed * 0.5f, speed);
        ps.StartSize = new ParticleRange(0.15f, 0.3f);
        ps.StartColor = color;
        ps.EndColor = color.WithAlpha(0);
        ps.ConeAngle = 80f;
        ps.Direction = new Vector3(0, 1, 0);
        ps.Bursts.Add(new ParticleBurst(0, count));
        return ps;
    }

    private static GameObject BuildResultScreen(Transform canvas, out Text score, out Button replay, out Button back, out TileHopRunFlow.ResultTexts details, out Button watchReplay)
    {
        var root = Rect("ResultScreen", canvas).Fill();
        // Takes pointer hits over the whole canvas, so a click beside the panel does not reach
        // what lies behind it.
        Image("Shade", root.Transform, new Color(0.02f, 0.01f, 0.06f, 0.75f), raycastTarget: true).RectTransform.Fill();
        var panel = Panel("Panel", root.Transform, new Vector2(860, 1180), UiPalette.PanelEdge, UiPalette.Panel);
        panel.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(860, 1180));
        // Only a starting text: TileHopRunFlow.ShowDetails replaces it with the outcome when the
        // run ends, and fills the empty lines below as well.
        var heading = Text("Heading", panel.Transform, "RESULT", 80, UiPalette.Gold, bold: true).Glow(UiPalette.Gold.WithAlpha(0.5f));
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(760, 110));
        var song = Text("Song", panel.Transform, "", 40, UiPalette.TextMuted);
        song.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -165), new Vector2(780, 56));
        Text("ScoreCaption", panel.Transform, "SCORE", 44, UiPalette.TextMuted)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(700, 60));
        score = Text("TextScoreResult", panel.Transform, "0", 150, UiPalette.TextBright, bold: true).Glow(UiPalette.Cyan.WithAlpha(0.6f));
        score.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -285), new Vector2(700, 180));
        var landings = Text("Landings", panel.Transform, "", 42, UiPalette.TextBright);
        landings.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -480), new Vector2(800, 60));
        var accuracy = Text("Accuracy", panel.Transform, "", 42, UiPalette.Cyan);
        accuracy.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -545), new Vector2(800, 60));
        var best = Text("Best", panel.Transform, "", 40, UiPalette.Gold);
        best.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -610), new Vector2(800, 60));
        replay = Button("ReplayButton", panel.Transform, UiPalette.Green, "REPLAY", 56, new Vector2(560, 130));
        replay.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(560, 130));
        back = Button("BackButton", panel.Transform, UiPalette.Magenta, "SONGS", 48, new Vector2(560, 110));
        back.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(560, 110));
        details = new TileHopRunFlow.ResultTexts(heading, song, landings, accuracy, best);
        // Where the victory screen has it, beside the result's own buttons.
        watchReplay = GlowButton("WatchReplayButton", root.Transform, "WATCH REPLAY", new Vector2(1f, 1f), new Vector2(-200, -62), new Vector2(360, 90), UiPalette.Cyan.WithAlpha(0.8f), 36);
        // Hidden last, once all is built. The watch button hangs from this root and not from the
        // panel, so it too appears only while the result screen is shown.
        root.GameObject.SetActive(false);
        return root.GameObject;
    }
}
