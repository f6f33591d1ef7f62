/*
 * Names basic solid and flat shapes.
 */
namespace Engine.Rendering;

/// <summary>
/// An unset value is Cube (0); reordering members renumbers them.
/// </summary>
public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad, Cone, Disc }
