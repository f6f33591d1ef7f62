using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A box volume for trigger events. Its world box is the axis-aligned box around the local box (center, size)
/// carried through the object's full transform, so a rotated collider is tested by the upright box that encloses
/// it. There is no solid collision: only enter and exit events, when at least one of two colliders is a trigger.
/// </summary>
public sealed class BoxCollider : Component
{
    internal int Id;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Size of the box in the object's local space (scaled by the transform).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    public bool IsTrigger { get; set; }

    /// <summary>The world-space box tested for overlaps.</summary>
    public Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var center = Vector3.Transform(Center, m);
            var h = Size / 2;
            // Extents of the transformed box along each world axis: |M|ᵀ · half size.
            var extents = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return new Bounds(center, extents);
        }
    }

    protected internal override void OnEnable() => TriggerSystem.Register(this);
    protected internal override void OnDisable() => TriggerSystem.Unregister(this);
}
