using System.Numerics;

namespace Engine.Rendering;

/// <summary>A straight beam between two points, drawn with a constant width (shots).</summary>
public sealed class LineRenderer : Renderer
{
    public Vector3 StartPosition { get; set; }
    public Vector3 EndPosition { get; set; } = Vector3.UnitZ;
    public float Width { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;
    /// <summary>When false, the positions are in the object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public Vector3 WorldStart => UseWorldSpace ? StartPosition : Transform.TransformPoint(StartPosition);
    public Vector3 WorldEnd => UseWorldSpace ? EndPosition : Transform.TransformPoint(EndPosition);
}
