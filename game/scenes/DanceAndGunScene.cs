/*
 * Builds a playable scene on top of the shared mode scene: a HUD, a pool of note buttons, the
 * mode's controller, its keyboard input and a touch enemy. Build creates the objects first and
 * then hands the references across, because the components do not look each other up. The song
 * arrives later through callbacks on the run: useSong gives the controller its beat map,
 * countNotes tells how many notes will be shown, and startEvent starts the music. The buttons, the
 * keys, the controller and the touch enemy share one run, which receives the strikes and empty
 * presses.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Core;
using Game.Modes;
using Game.Modes.ZivedEduZed;
using Game.Meta.Play;
using Game.Ui;

namespace Game.Scenes;

/// <summary>
/// The dance-and-gun scene (build index 3): the main mode's lane, dancer and HUD, with the HUD's ring of note
/// buttons shown a few events ahead of their notes, and a touch enemy beside the lane that strikes at the dancer
/// whenever an enemy of the lane walks into it.
/// </summary>
public static class DanceAndGunScene
{
    public const int BuildIndex = 3;
    public const string ModeName = "Dance and gun";
    /// <summary>
    /// When event n fires, event n + 3 is announced (beatsBefore is 3 by default), so buttons for n
    /// + 1 to n + 3 can be up together. Raise this count if beatsBefore grows.
    /// </summary>
    public const int NoteButtons = 6;
    public const float NoteButtonSize = 190f;
    public static readonly Vector3 TouchEnemyPosition = new(-5.6f, 0, 7f);

    /// <summary>
    /// Order matters here: the buttons need the HUD, and the controller has to exist before the
    /// buttons and keys can point to it.
    /// </summary>
    public static void Build(GameSession session)
    {
        var parts = ModeSceneBuilder.Build(session, ModeName, BuildIndex, session.Part<ModeSongChoice>().LoaderFor(ModeSongs.DanceAndGun),
            "Click each button (or press Space, D, F, J or K) as its ring closes on it");
        var gui = HudBuilder.Build(parts.Canvas.Transform);
        // There is no play controller in this mode, so the HUD is bound to the level alone.
        HudBuilder.Bind(gui, controller: null, parts.Level, ads: null, store: null);
        // This mode keeps no score and no hitpoints of its own.
        foreach (var name in new[] { "Score", "ScoreCaption", "Hitpoints", "PauseButton" })
            gui.Transform.Find(name)?.GameObject.SetActive(false);
        gui.noteSprites = UiSprites.NoteSprites();
        // Select is lazy; ToList builds the six buttons now and once, so the loop below sets the
        // controller on the same objects that sit in the HUD.
        var buttons = Enumerable.Range(0, NoteButtons).Select(i => BuildNoteButton(gui.Transform, i)).ToList();

        // The controller's Start uses its music player, clock and beat map without null checks.
        // The first two are set here and the beat map by useSong below, so that callback has to
        // run before Start.
        var controller = parts.Controllers.AddComponent<ZivedEduZedController>();
        controller.musicPlayer = parts.Player;
        controller.koreographer = parts.Clock;
        // As in the main scene, the clock already follows what is heard.
        controller.delay = 0;
        controller.run = parts.Run;
        controller.hud = gui;
        foreach (var button in buttons) button.controller = controller;
        // The press handler reads both of these fields on the first note key, so they are filled
        // as soon as the component exists.
        var keys = parts.Controllers.AddComponent<NoteKeyInput>();
        (keys.controller, keys.preferences) = (controller, session.Preferences);

        var touch = BuildTouchEnemy(parts.World);
        // Without a dancer the enemy would never appear: OnTriggerEnter needs the aim point to
        // turn to.
        touch.dancer = parts.Run.dancer;
        touch.run = parts.Run;
        // The mode grades no taps of the main mode's kind: the HUD's hit-error bar has nothing to show.
        gui.GetComponentInChildren<Game.Screens.Preferences.HitErrorBar>(true)?.GameObject.SetActive(false);
        // A judgement on a button is shown at that button; one without a button, such as a press
        // with nothing shown, goes to the middle of the screen.
        ModeSceneBuilder.ShowJudgements(parts, j => j.Note is NoteButtonScript b
            ? new Vector2(b.Transform.Position.X, b.Transform.Position.Y)
            : new Vector2(Screen.Width / 2f, Screen.Height / 2f));

        var run = parts.Run;
        run.useSong = song => controller.koreographyToUse = song.Koreography;
        // beatsBefore is read when the count is asked for, not now. With 3, a chart of 10 events
        // counts the notes among events 3 to 9, the same ones left in the controller's queue after
        // Initialize drops the first three.
        run.countNotes = song => AnnouncedNotes(song, controller.beatsBefore);
        run.startEvent.AddListener(controller.StartGame);
        // Names the presses that belong to this mode and returns null for others. The key test is
        // the one NoteKeyInput uses, with the settings read at each press, so a changed tap key
        // counts in both places.
        ModeSceneBuilder.Finish(parts, press => press.Kind == PressKind.Key
            ? NoteKeyInput.IsNoteKey(press.Key, session.Preferences.Current) ? press.Key.ToString() : null
            : press.Button == 0 ? ModeReplaySession.PointerName(0, press.Position) : null);
    }

    /// <summary>Notes that get a button: 60, 62, 64 and 65, except among the first <paramref name="beatsBefore"/> events.</summary>
    public static int AnnouncedNotes(SongSetup song, int beatsBefore)
        => song.Koreography.Tracks[0].Events.Skip(Math.Max(0, beatsBefore)).Count(e => e.IntPayload is 60 or 62 or 64 or 65);

    /// <summary>
    /// Index goes into the name alone, so the buttons start on the same spot at the centre anchor.
    /// </summary>
    private static NoteButtonScript BuildNoteButton(Transform hud, int index)
    {
        var go = new GameObject($"NoteButton{index}", hud);
        var rect = go.AddComponent<RectTransform>();
        rect.SetAnchor(new Vector2(0.5f));
        rect.SetSize(new Vector2(NoteButtonSize, NoteButtonSize));
        // The ring is two nested transforms of 218.5 units, so the button script can change the
        // outer and the inner one separately.
        var ring = new GameObject("Ring", go.Transform).AddComponent<RectTransform>();
        ring.SetAnchor(new Vector2(0.5f));
        ring.SetSize(new Vector2(NoteButtonSize * 1.15f, NoteButtonSize * 1.15f));
        var face = new GameObject("RingFace", ring.Transform).AddComponent<RectTransform>();
        face.SetAnchor(new Vector2(0.5f));
        face.SetSize(new Vector2(NoteButtonSize * 1.15f, NoteButtonSize * 1.15f));
        var ringImage = face.GameObject.AddComponent<Image>();
        ringImage.Sprite = UiSprites.NoteRing();
        ringImage.Color = UiPalette.Gold;
        // The ring reaches 14.25 units past the note on each side and would otherwise take clicks
        // there.
        ringImage.RaycastTarget = false;
        var note = new GameObject("Note", go.Transform).AddComponent<RectTransform>();
        note.SetAnchor(new Vector2(0.5f));
        note.SetSize(new Vector2(NoteButtonSize, NoteButtonSize));
        var image = note.GameObject.AddComponent<Image>();
        image.RaycastTarget = true;
        var button = go.AddComponent<NoteButtonScript>();
        button.myImage = image;
        button.targetImageTransform = ring.Transform;
        button.ringFace = face.Transform;
        return button;
    }

    private static TouchEnemyController BuildTouchEnemy(Transform world)
    {
        var go = new GameObject("TouchEnemy", world);
        go.Transform.LocalPosition = TouchEnemyPosition;
        // Turns the front, +Z where the visor sits, toward +X and −Z, back down the lane.
        go.Transform.LocalRotation = Engine.MathUtil.Mathf.FromEuler(0, 140, 0);
        // Poses move this child while the controller turns the root, so the two do not overwrite
        // each other, and the collider stays put when the figure bobs or drops.
        var figure = new GameObject("Figure", go.Transform).Transform;
        var armour = new Material(ShaderKind.Lit, new Color(0.2f, 0.25f, 0.32f), "Touch enemy armour");
        var glow = new Material(ShaderKind.Emissive, new Color(0.2f, 1f, 0.6f), "Touch enemy glow");
        Part("Body", figure, PrimitiveType.Capsule, new Vector3(1.0f, 1.5f, 0.8f), armour, new Vector3(0, 1.5f, 0));
        Part("Head", figure, PrimitiveType.Sphere, new Vector3(0.6f, 0.6f, 0.6f), armour, new Vector3(0, 2.6f, 0));
        Part("Visor", figure, PrimitiveType.Cube, new Vector3(0.45f, 0.1f, 0.1f), glow, new Vector3(0, 2.65f, 0.28f));
        var arm = new GameObject("ArmR", figure).Transform;
        arm.LocalPosition = new Vector3(0.65f, 2.1f, 0);
        Part("Blade", arm, PrimitiveType.Cube, new Vector3(0.12f, 1.3f, 0.25f), glow, new Vector3(0, -0.6f, 0.2f));

        var collider = go.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        // Reaches over the lane's left column, so the lane's enemies walk into it.
        collider.Center = new Vector3(-2.2f, 1.2f, 0);
        // In local space the box runs from x −4.3 to −0.1 and from the ground to 2.4. It turns
        // with the root, so a new rotation also moves its reach.
        collider.Size = new Vector3(4.2f, 2.4f, 2f);

        var sparks = new GameObject("Spawn sparks", go.Transform).AddComponent<ParticleSystem>();
        sparks.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        sparks.Duration = 0.6f;
        sparks.StartColor = new Color(0.3f, 1f, 0.7f);
        sparks.EndColor = new Color(0.3f, 1f, 0.7f, 0f);
        sparks.StartSpeed = new ParticleRange(2f, 5f);
        sparks.StartLifetime = new ParticleRange(0.4f, 0.9f);
        sparks.StartSize = new ParticleRange(0.08f, 0.18f);
        sparks.ConeAngle = 70f;
        sparks.Bursts.Add(new ParticleBurst(0f, 40));

        // Poses find bones by name, so "Figure" and "ArmR" must match the objects made above.
        go.AddComponent<ProceduralRig>();
        var animator = go.AddComponent<Animator>();
        animator.AddState(0, "Idle", 1.4f, true, (p, c) => p.OffsetFromRest("Figure", new Vector3(0, 0.04f * MathF.Sin(c.Phase * MathF.Tau), 0)));
        // The figure drops in: 4 units up at phase 0, 1 unit at 0.5, on the ground at 1. The
        // length equals the controller's default 0.7 delay for the sparks, which therefore burst
        // on landing.
        animator.AddState(0, TouchEnemyController.AppearStateName, 0.7f, false,
            (p, c) => p.OffsetFromRest("Figure", new Vector3(0, 4f * (1 - c.Phase) * (1 - c.Phase), 0))).SetExit("Idle", 0.2f);
        // The arm swings to −150° at half phase and is back at rest at the end, so the return to
        // Idle has no jump.
        animator.AddState(0, TouchEnemyController.AttackStateName, 0.6f, false,
            (p, c) => p.RotateFromRest("ArmR", new Vector3(-150f * MathF.Sin(c.Phase * MathF.PI), 0, 0))).SetExit("Idle", 0.2f);

        // Added last, since Awake collects the child renderers and hides them; a part added after
        // that would stay visible.
        return (TouchEnemyController)go.AddComponent(new TouchEnemyController { myAnimator = animator, spawnParticleSystem = sparks });
    }

    private static void Part(string name, Transform parent, PrimitiveType type, Vector3 size, Material material, Vector3 at)
    {
        // The size goes into the mesh, not the transform's scale, so positions stay in plain
        // units.
        var part = GameObject.Create<MeshRenderer>(name, parent);
        part.Transform.LocalPosition = at;
        part.Mesh = Mesh.Create(type, size);
        part.SharedMaterial = material;
    }
}
