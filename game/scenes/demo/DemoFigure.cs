/*
 * Assembles a figure from primitive meshes and animates it in time with the conductor's beats.
 * Awake builds the named parts, the two animator states that pose those parts by name, and a beam
 * that starts out transparent. Start subscribes to the conductor, so that field must be assigned
 * by then; after that each beat refires the beam, and the first beat of a new bar also switches
 * the state.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Tweening;

namespace Game.Scenes.Demo;

/// <summary>
/// A figure of primitives posed by an animator: "Idle" sways, "Dance" pumps the arms on the beat. It cross-fades
/// between the two at every bar, and fires a short beam at the hit line on each beat.
/// </summary>
public sealed class DemoFigure : Component
{
    public DemoConductor conductor = null!;
    public Vector3 target = new(0, 0.5f, 0);

    public static readonly Color BodyColor = new(0.85f, 0.2f, 0.75f);

    private Animator _animator = null!;
    private LineRenderer _beam = null!;
    /// <summary>
    /// Starts at -1, which no beat yields, so the very first beat counts as a new bar and starts a
    /// cross-fade.
    /// </summary>
    private int _bar = -1;

    public Animator Animator => _animator;

    protected override void Awake()
    {
        var skin = new Material(ShaderKind.Lit, BodyColor, "Figure");
        GameObject Part(string name, Transform parent, Mesh mesh, Vector3 position, Vector3 scale)
        {
            var go = new GameObject(name, parent);
            go.Transform.LocalPosition = position;
            go.Transform.LocalScale = scale;
            go.AddComponent<MeshRenderer>().Mesh = mesh;
            go.GetComponent<MeshRenderer>()!.SharedMaterial = skin;
            return go;
        }
        var body = Part("Body", Transform, Mesh.Capsule, new Vector3(0, 1.1f, 0), new Vector3(0.7f, 0.6f, 0.5f));
        Part("Head", Transform, Mesh.Sphere, new Vector3(0, 2.05f, 0), new Vector3(0.55f));
        // Arms hang from shoulder pivots, so rotating the pivot swings the arm.
        foreach (var (name, x) in new[] { ("ArmL", -0.45f), ("ArmR", 0.45f) })
        {
            var shoulder = new GameObject(name, Transform);
            shoulder.Transform.LocalPosition = new Vector3(x, 1.6f, 0);
            Part(name + "Mesh", shoulder.Transform, Mesh.Cylinder, new Vector3(0, -0.4f, 0), new Vector3(0.18f, 0.4f, 0.18f));
        }
        _ = body;

        GameObject.AddComponent<ProceduralRig>();
        _animator = GameObject.AddComponent<Animator>();
        // The names passed to the pose must match the objects created above. At phase 0.25 the
        // sway is 6, giving Body 6, ArmL -16 and ArmR 4 degrees.
        _animator.AddState(0, "Idle", 2f, loop: true, (pose, c) =>
        {
            var sway = MathF.Sin(c.Phase * 2 * MathF.PI) * 6f;
            pose.SetLocalRotation("Body", new Vector3(0, 0, sway));
            pose.SetLocalRotation("ArmL", new Vector3(0, 0, -10 - sway));
            pose.SetLocalRotation("ArmR", new Vector3(0, 0, 10 - sway));
        });
        // The 0.5 equals one beat in seconds at the conductor's default 120 bpm; it is not
        // computed from bpm, so change both together.
        _animator.AddState(0, "Dance", 0.5f, loop: true, (pose, c) =>
        {
            var pump = MathF.Sin(c.Phase * 2 * MathF.PI);
            pose.SetLocalRotation("ArmL", new Vector3(0, 0, -100 - 40 * pump));
            pose.SetLocalRotation("ArmR", new Vector3(0, 0, 100 + 40 * pump));
            // The absolute value lifts the body on both halves of the cycle: pump 1 and pump -1
            // both give a height of 1.18.
            pose.SetLocalPosition("Body", new Vector3(0, 1.1f + 0.08f * MathF.Abs(pump), 0));
        });

        var beam = new GameObject("Beam", Transform);
        _beam = beam.AddComponent<LineRenderer>();
        _beam.Width = 0.08f;
        _beam.Color = Color.Cyan.WithAlpha(0);
    }

    protected override void Start() => conductor.Beat += OnBeat;

    protected override void OnDestroy() => conductor.Beat -= OnBeat;

    private void OnBeat(Engine.Music.BeatEvent e)
    {
        // Integer division drops the remainder: with 24000 samples per beat and 4 beats per bar,
        // sample 120000 is beat 5, hence bar 1, which selects Idle.
        var bar = e.StartSample / conductor.SamplesPerBeat / conductor.beatsPerBar;
        if (bar != _bar)
        {
            _bar = bar;
            _animator.CrossFadeInFixedTime(bar % 2 == 0 ? "Dance" : "Idle", 0.25f);
        }
        _beam.StartPosition = Transform.Position + new Vector3(0.6f, 1.6f, 0);
        _beam.EndPosition = target;
        _beam.Color = Color.Cyan;
        // The fade takes 0.3 seconds, less than a beat at 120 bpm, so the beam is gone before the
        // next one.
        Tween.ToAlpha(() => _beam.Color, c => _beam.Color = c, 0f, 0.3f).SetTarget(_beam);
    }
}
