namespace Engine.UI;

/// <summary>A graphic under the pointer; <see cref="Depth"/> 0 is the topmost.</summary>
public readonly record struct RaycastResult(Graphic Graphic, int Depth)
{
    public GameObject GameObject => Graphic.GameObject;
}
