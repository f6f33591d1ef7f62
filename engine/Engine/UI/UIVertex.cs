using System.Numerics;

namespace Engine.UI;

/// <summary>A vertex in pixels (origin top-left) with texture coordinates (origin at the image's top-left).</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 Uv);
