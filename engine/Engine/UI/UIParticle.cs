using System.Numerics;

namespace Engine.UI;

/// <summary>A UI particle resolved to the screen: centre and size in pixels, rotation in degrees clockwise.</summary>
public readonly record struct UIParticle(Vector2 Position, float Size, Color Color, float Rotation);
