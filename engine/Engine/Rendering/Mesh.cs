using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A primitive shape the backend knows how to draw, centred on the object's origin. <see cref="Size"/> is the
/// bounding box in local units: Cube (x, y, z); Sphere (diameter per axis); Cylinder, Capsule and Cone stand
/// along Y with their diameter in X/Z (the cone's apex up); Plane lies in XZ facing +Y (Size.Y unused), and Disc
/// likewise, round (an ellipse when X and Z differ); Quad lies in XY facing -Z, towards a camera that looks along +Z
/// (Size.Z unused).
/// </summary>
public sealed record Mesh(PrimitiveType Type, Vector3 Size)
{
    public static Mesh Cube { get; } = new(PrimitiveType.Cube, Vector3.One);
    public static Mesh Sphere { get; } = new(PrimitiveType.Sphere, Vector3.One);
    public static Mesh Cylinder { get; } = new(PrimitiveType.Cylinder, new Vector3(1, 2, 1));
    public static Mesh Capsule { get; } = new(PrimitiveType.Capsule, new Vector3(1, 2, 1));
    public static Mesh Plane { get; } = new(PrimitiveType.Plane, new Vector3(1, 0, 1));
    public static Mesh Quad { get; } = new(PrimitiveType.Quad, new Vector3(1, 1, 0));
    public static Mesh Cone { get; } = new(PrimitiveType.Cone, new Vector3(1, 1, 1));
    public static Mesh Disc { get; } = new(PrimitiveType.Disc, new Vector3(1, 0, 1));

    public static Mesh Create(PrimitiveType type, Vector3 size) => new(type, size);
}
