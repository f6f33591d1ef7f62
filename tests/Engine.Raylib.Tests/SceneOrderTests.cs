/*
 * Checks which draw pass SceneDrawer.PassOf gives a drawable, judged from its mesh type and its
 * material. Each row of Cases holds a label, a shape, a factory for its material and the expected
 * pass; the theory builds the Drawable from them and compares the pass by its name, so renaming a
 * pass means changing the last column too.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

public sealed class SceneOrderTests
{
    private static Drawable Mesh(PrimitiveType type, Material material)
    {
        var renderer = new GameObject("part").AddComponent<MeshRenderer>();
        // The type is written Rendering.Mesh because this helper's own name hides Mesh inside the
        // class.
        return new Drawable(DrawableKind.Mesh, renderer, Matrix4x4.Identity, Rendering.Mesh.Create(type, Vector3.One), material, 10);
    }

    private static Material Fading()
    {
        var m = new Material(ShaderKind.Dissolve, Color.White);
        // The colour stays opaque white, so alpha alone cannot put this part in the Blended pass.
        m.SetFloat(Material.DissolveValueName, 0.4f);
        return m;
    }

    /// <summary>
    /// Shape alone does not decide the pass: an emissive disc is Backdrop at alpha 1 but Blended at
    /// alpha 0.5.
    /// </summary>
    public static TheoryData<string, PrimitiveType, Func<Material>, string> Cases => new()
    {
        { "a lit cube", PrimitiveType.Cube, () => new Material(ShaderKind.Lit, Color.White), "Solid" },
        { "an emissive capsule", PrimitiveType.Capsule, () => new Material(ShaderKind.Emissive, Color.White), "Solid" },
        { "the floor", PrimitiveType.Plane, () => new Material(ShaderKind.Lit, Color.White), "Backdrop" },
        { "the sky", PrimitiveType.Quad, () => new Material(ShaderKind.Sky, Color.White), "Backdrop" },
        { "an opaque disc", PrimitiveType.Disc, () => new Material(ShaderKind.Emissive, Color.White), "Backdrop" },
        // Drawn before the floor these would blend with the clear colour instead of with what is behind them.
        { "a see-through disc", PrimitiveType.Disc, () => new Material(ShaderKind.Emissive, new Color(1, 1, 1, 0.5f)), "Blended" },
        { "a see-through cylinder", PrimitiveType.Cylinder, () => new Material(ShaderKind.Emissive, new Color(1, 1, 1, 0.5f)), "Blended" },
        { "a fading enemy part", PrimitiveType.Capsule, Fading, "Blended" },
        { "a see-through plane", PrimitiveType.Plane, () => new Material(ShaderKind.Unlit, new Color(1, 1, 1, 0.3f)), "Blended" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Solid_shapes_come_before_the_backdrops_and_whatever_blends_after_both(string what, PrimitiveType type, Func<Material> material, string expected)
        => Assert.True(SceneDrawer.PassOf(Mesh(type, material())).ToString() == expected, $"{what} is drawn in pass {SceneDrawer.PassOf(Mesh(type, material()))}, not {expected}");
}
