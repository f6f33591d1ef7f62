using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Scenes.Demo;

/// <summary>A trigger volume on the hit line: the lamp beside the lane glows while a box is inside it.</summary>
public sealed class DemoLamp : Component
{
    public MeshRenderer lamp = null!;

    public static readonly Color OnColor = new(0.2f, 1f, 0.3f);
    public static readonly Color OffColor = new(0.05f, 0.35f, 0.1f);

    private int _inside;

    /// <summary>Boxes inside the volume now.</summary>
    public int Inside => _inside;

    protected override void Awake()
    {
        var volume = GameObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new System.Numerics.Vector3(3f, 1f, 0.6f);
    }

    protected override void Start() => Show();

    protected override void OnTriggerEnter(Component other) { _inside++; Show(); }

    protected override void OnTriggerExit(Component other) { _inside = Math.Max(0, _inside - 1); Show(); }

    private void Show()
    {
        lamp.Material.Shader = _inside > 0 ? ShaderKind.Emissive : ShaderKind.Lit;
        lamp.Material.Color = _inside > 0 ? OnColor : OffColor;
    }
}
