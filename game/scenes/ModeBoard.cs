using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Modes.Tap;
using Game.Ui;

namespace Game.Scenes;

/// <summary>Pieces of the tap and gesture boards: glowing strips and the hitting area.</summary>
public static class ModeBoard
{
    public static MeshRenderer Strip(Transform parent, Vector3 size, Vector3 at, Color color)
    {
        var strip = GameObject.Create<MeshRenderer>("Strip", parent);
        strip.GameObject.Layer = ModeSceneBuilder.BoardLayer;
        strip.Transform.LocalPosition = at;
        strip.Mesh = Mesh.Create(PrimitiveType.Cube, size);
        strip.SharedMaterial = new Material(ShaderKind.Emissive, color, "Board strip");
        return strip;
    }

    /// <summary>The hitting area: a trigger box with a bright bar across it and a faint band showing its extent.</summary>
    public static HittingAreaScript HittingArea(Transform parent, Vector3 at, Vector3 size)
    {
        var area = new GameObject("HittingArea", parent) { Layer = ModeSceneBuilder.BoardLayer };
        area.Transform.LocalPosition = at;
        var collider = area.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Size = size;
        Strip(area.Transform, new Vector3(size.X, size.Y, 0.01f), Vector3.Zero, new Color(1f, 1f, 1f, 0.12f));
        Strip(area.Transform, new Vector3(size.X, 0.04f, 0.02f), Vector3.Zero, UiPalette.Gold);
        return area.AddComponent<HittingAreaScript>();
    }
}
