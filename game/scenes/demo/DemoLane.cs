using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Scenes.Demo;

/// <summary>
/// A lane of boxes sliding towards the camera in time with the music: the box of beat k stands on the hit line
/// (z = <see cref="hitZ"/>) exactly when the clock reaches beat k's sample, and <see cref="speed"/> units ahead per second before.
/// </summary>
public sealed class DemoLane : Component
{
    public float speed = 6f;
    /// <summary>Where on the lane (z) a box stands on its beat.</summary>
    public float hitZ = 3f;
    public float visibleSeconds = 5f;
    public int poolSize = 14;
    public DemoConductor conductor = null!;

    private readonly List<Transform> _boxes = new();
    private Material _boxMaterial = null!;
    private Material _accentMaterial = null!;

    public static readonly Color BoxColor = new(1f, 0.55f, 0.1f);
    public static readonly Color FloorColor = new(0.22f, 0.25f, 0.34f);

    protected override void Awake()
    {
        var floor = new GameObject("Floor", Transform);
        floor.Transform.LocalPosition = new Vector3(0, -0.05f, 14f);
        floor.Transform.LocalScale = new Vector3(3f, 0.1f, 36f);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit, FloorColor, "Floor");

        var line = new GameObject("HitLine", Transform);
        line.Transform.LocalPosition = new Vector3(0, 0.01f, hitZ);
        line.Transform.LocalScale = new Vector3(3.2f, 0.04f, 0.12f);
        line.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Emissive, Color.White, "HitLine");

        _boxMaterial = new Material(ShaderKind.Lit, BoxColor, "Box");
        _accentMaterial = new Material(ShaderKind.Lit, new Color(1f, 0.35f, 0.05f), "AccentBox");
        for (var i = 0; i < poolSize; i++)
        {
            var box = new GameObject("Box", Transform);
            box.Transform.LocalScale = new Vector3(1.2f, 1f, 1f);
            box.AddComponent<MeshRenderer>().SharedMaterial = _boxMaterial;
            box.AddComponent<BoxCollider>();
            box.SetActive(false);
            _boxes.Add(box.Transform);
        }
    }

    protected override void Update()
    {
        if (conductor.Clock is not { } clock || conductor.Map is not { } map) return;
        var now = clock.CurrentSampleTime;
        var spb = conductor.SamplesPerBeat;
        var sr = (float)map.SampleRate;
        // Start one beat behind the hit line so a box slides past it before it is reused.
        var first = (int)Math.Floor((now - 1.2 * spb) / spb);
        for (var i = 0; i < _boxes.Count; i++)
        {
            var beat = first + i;
            var z = hitZ + (beat * spb - now) / sr * speed;
            var box = _boxes[i];
            // A box leaves soon after its beat, before it comes close enough to hide the buttons.
            var visible = beat >= 0 && beat * spb < map.Audio.SampleCount && z <= hitZ + visibleSeconds * speed && z >= hitZ - 2f;
            box.GameObject.SetActive(visible);
            if (!visible) continue;
            box.LocalPosition = new Vector3(0, 0.5f, z);
            box.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial = beat % conductor.beatsPerBar == 0 ? _accentMaterial : _boxMaterial;
        }
    }
}
