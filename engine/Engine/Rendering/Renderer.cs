namespace Engine.Rendering;

/// <summary>
/// Something drawn in the 3D scene. Visible while the component is enabled and its object active.
/// <see cref="SharedMaterial"/> may be shared by many renderers; reading <see cref="Material"/> gives this
/// renderer its own copy on first use (as engines do), so tinting one bullet does not tint them all.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _shared;
    private bool _ownsMaterial;

    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material, cloned from the shared one the first time it is read.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = _shared?.Clone() ?? new Material();
                _ownsMaterial = true;
            }
            return _shared!;
        }
        set { _shared = value; _ownsMaterial = true; }
    }

    /// <summary>The material to draw with (no copy is made).</summary>
    public Material DrawMaterial => _shared ?? DefaultMaterial;

    internal static readonly Material DefaultMaterial = new(ShaderKind.Lit, Color.White, "Default");

    public bool IsVisible => IsActiveAndEnabled;
}
