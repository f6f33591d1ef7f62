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
    public const int BuildIndex = 5;
    /// <summary>Where Back and Escape lead from the picker: the main scene, opening on its mode menu.</summary>
    public const int BackSceneBuildIndex = 1;

    public static readonly Vector3 CameraPosition = new(0, 7.5f, -10f);
    public static readonly Vector3 CameraTarget = new(0, 0, 14f);
    public static readonly Color Background = new(0.03f, 0.02f, 0.08f);

    public static void Build(GameSession session)
    {
        var tileHop = session.Part<TileHopSession>();
        var song = tileHop.Chosen;
        if (song == null) BuildPicker(session, tileHop);
        else BuildLane(song, tab: tileHop.ChosenTab, session: tileHop);
    }

    private static void BuildPicker(GameSession session, TileHopSession tileHop)
    {
        var camera = GameObject.Create<Camera>("Main Camera");
        camera.GameObject.Tag = Camera.MainCameraTag;
        camera.BackgroundColor = UiPalette.BackgroundBottom;
        var canvas = GameObject.Create<Canvas>("Canvas");
        Backdrop("Backdrop", canvas.Transform, blocksPointer: false);
        var pickerObject = new GameObject("TileHopPicker");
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
    public static GameController BuildLane(TileHopSong song, Random? random = null, NoteTab tab = NoteTab.Easy, TileHopSession? session = null)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraTarget);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.FarClipPlane = 160;
        camera.BackgroundColor = Background;

        var sun = new GameObject("Key Light");
        sun.Transform.Rotation = Engine.MathUtil.Mathf.FromEuler(55, -20, 0);
        sun.AddComponent<Light>().Color = new Color(1f, 0.95f, 0.9f);
        RenderSettings.AmbientColor = new Color(0.35f, 0.32f, 0.5f);

        var strip = BuildStrip();
        var follow = cameraObject.AddComponent<CameraController>();
        follow.lineTheme = strip;

        var ball = GameObject.Create<PlayerController>("Ball");
        var ballBody = new GameObject("Body", ball.Transform);
        ballBody.AddComponent<MeshRenderer>().Mesh = Mesh.Sphere;
        ballBody.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(ShaderKind.Emissive, UiPalette.Magenta, "Ball");

        var canvas = GameObject.Create<Canvas>("Canvas");
        var textScore = Text("Score", canvas.Transform, "0", 120, UiPalette.TextBright, bold: true).Glow(UiPalette.Cyan.WithAlpha(0.6f));
        textScore.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(600, 150));
        var title = Text("SongTitle", canvas.Transform, song.Name, 40, UiPalette.TextMuted);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1000, 60));
        var hint = Text("Hint", canvas.Transform, "CLICK TO START  -  DRAG OR ARROWS TO STEER", 40, UiPalette.Cyan, bold: true);
        hint.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(1040, 60));

        var result = BuildResultScreen(canvas.Transform, out var textScoreResult, out var replay, out var back);

        // Built inactive and switched on once its editor values are in, as a scene file would load it.
        var game = new GameObject("GameController");
        game.SetActive(false);
        var audio = game.AddComponent<AudioSource>();
        audio.Loop = false;
        game.AddComponent<PlayerSettingsApplier>().musicSource = audio;
        var controller = game.AddComponent<GameController>();
        controller.mp3FileName = Utils.NameInDataFolder(song.AudioPath!);
        controller.binFileName = Utils.NameInDataFolder(song.NotesPath!);
        controller.noteTab = tab;
        controller.tilePrefab = TilePrefab;
        controller.resultScreen = result;
        controller.textScoreResult = textScoreResult;
        controller.textScore = textScore;
        if (random != null) controller.random = random;
        game.SetActive(true);

        replay.OnClick.AddListener(controller.OnClickButtonReplay);
        var flow = game.AddComponent<TileHopRunFlow>();
        flow.song = song;
        flow.hint = hint.GameObject;
        if (session != null) flow.session = session;
        back.OnClick.AddListener(flow.BackToPicker);
        if (session?.Autoplay == true)
        {
            ball.autoPlay = true;
            ball.pilot = game.AddComponent<TileHopAutoplay>();
        }
        return controller;
    }

    private static Transform BuildStrip()
    {
        var strip = new GameObject("LineTheme");
        strip.Transform.Position = new Vector3(0, -0.6f, CameraPosition.Z + 90);
        var rail = new Material(ShaderKind.Emissive, UiPalette.Cyan.WithAlpha(1f), "Rail");
        var floor = new Material(ShaderKind.Unlit, new Color(0.06f, 0.04f, 0.14f), "Floor");
        foreach (var x in new[] { -4.6f, 4.6f })
        {
            var r = new GameObject("Rail", strip.Transform);
            r.Transform.LocalPosition = new Vector3(x, 0, 0);
            r.Transform.LocalScale = new Vector3(0.12f, 0.12f, 200);
            r.AddComponent<MeshRenderer>().SharedMaterial = rail;
        }
        var f = new GameObject("Floor", strip.Transform);
        f.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
        f.Transform.LocalScale = new Vector3(9.2f, 1, 200);
        var fr = f.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Plane;
        fr.SharedMaterial = floor;
        return strip.Transform;
    }

    private static readonly Material TileMaterial = new(ShaderKind.Lit, UiPalette.Cyan, "Tile");
    private static readonly Material TileEdgeMaterial = new(ShaderKind.Emissive, UiPalette.Green, "TileEdge");

    /// <summary>The tile: a slab three units wide (the landing window is ±1.5) with a glowing front edge and two effects.</summary>
    public static readonly Prefab TilePrefab = new("Tile", parent =>
    {
        var tile = new GameObject("Tile", parent);
        var slab = new GameObject("Slab", tile.Transform);
        slab.Transform.LocalPosition = new Vector3(0, -0.15f, 0);
        slab.Transform.LocalScale = new Vector3(3f, 0.3f, 3f);
        slab.AddComponent<MeshRenderer>().SharedMaterial = TileMaterial;
        var edge = new GameObject("Edge", tile.Transform);
        edge.Transform.LocalPosition = new Vector3(0, 0.01f, -1.45f);
        edge.Transform.LocalScale = new Vector3(3f, 0.06f, 0.1f);
        edge.AddComponent<MeshRenderer>().SharedMaterial = TileEdgeMaterial;
        var controller = tile.AddComponent<TileController>();
        controller.effectHit = Effect("EffectHit", tile.Transform, UiPalette.Cyan, 24, 5f);
        controller.effectPerfect = Effect("EffectPerfect", tile.Transform, UiPalette.Gold, 40, 8f);
        return tile;
    });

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

    private static GameObject BuildResultScreen(Transform canvas, out Text score, out Button replay, out Button back)
    {
        var root = Rect("ResultScreen", canvas).Fill();
        Image("Shade", root.Transform, new Color(0.02f, 0.01f, 0.06f, 0.75f), raycastTarget: true).RectTransform.Fill();
        var panel = Panel("Panel", root.Transform, new Vector2(820, 760), UiPalette.PanelEdge, UiPalette.Panel);
        panel.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(820, 760));
        var heading = Text("Heading", panel.Transform, "RESULT", 80, UiPalette.Gold, bold: true).Glow(UiPalette.Gold.WithAlpha(0.5f));
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(700, 110));
        Text("ScoreCaption", panel.Transform, "SCORE", 44, UiPalette.TextMuted)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(700, 60));
        score = Text("TextScoreResult", panel.Transform, "0", 150, UiPalette.TextBright, bold: true).Glow(UiPalette.Cyan.WithAlpha(0.6f));
        score.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(700, 180));
        replay = Button("ReplayButton", panel.Transform, UiPalette.Green, "REPLAY", 56, new Vector2(560, 130));
        replay.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(560, 130));
        back = Button("BackButton", panel.Transform, UiPalette.Magenta, "SONGS", 48, new Vector2(560, 110));
        back.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(560, 110));
        root.GameObject.SetActive(false);
        return root.GameObject;
    }
}
