using System.Numerics;
using Engine.MathUtil;

namespace Engine.Rendering;

/// <summary>
/// The space a camera sees (its frustum from the near to the far clip plane), for skipping what cannot show.
/// Tests are conservative: a sphere that only touches the volume counts as seen.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Matrix4x4 _view;
    private readonly float _near, _far, _tanX, _tanY, _secX, _secY;

    public ViewVolume(Camera camera)
    {
        _view = camera.ViewMatrix;
        _near = camera.NearClipPlane;
        _far = camera.FarClipPlane;
        _tanY = MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad / 2f);
        _tanX = _tanY * camera.Aspect;
        _secX = MathF.Sqrt(1 + _tanX * _tanX);
        _secY = MathF.Sqrt(1 + _tanY * _tanY);
    }

    /// <summary>Whether any part of the sphere can be inside the volume.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var v = Vector3.Transform(centre, _view);
        if (v.Z + radius < _near || v.Z - radius > _far) return false;
        // Distance outside each side plane (through the eye, normal (±1, 0, -tan) over its length).
        if (MathF.Abs(v.X) - v.Z * _tanX > radius * _secX) return false;
        return MathF.Abs(v.Y) - v.Z * _tanY <= radius * _secY;
    }

    /// <summary>Radius of the sphere around a mesh centred on the object's origin, under its world matrix.</summary>
    public static float MeshRadius(Mesh mesh, in Matrix4x4 world)
    {
        // The longest axis of the world matrix is the most the object is stretched in any direction (shear aside).
        var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return mesh.Size.Length() / 2 * scale;
    }
}
