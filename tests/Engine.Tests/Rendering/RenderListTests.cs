/*
 * Checks the two things drawing relies on: renderers that share a material do not tint each other,
 * and the collected frame lists its drawables in a usable order. Box creates mesh renderers at a
 * given depth with a shared material. One test changes materials through single renderers; the
 * other fills a scene and inspects what RenderList.Collect returns.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class RenderListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static MeshRenderer Box(string name, float z, Material shared)
    {
        var r = GameObject.Create<MeshRenderer>(name);
        r.Transform.Position = new Vector3(0, 0, z);
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy()
    {
        var shared = new Material(ShaderKind.Dissolve);
        var a = Box("a", 1, shared);
        var b = Box("b", 2, shared);
        a.Material.SetColor(Material.BaseColorName, Color.Red);
        // Written by id and read back by name below, so both must lead to the same property.
        a.Material.SetFloat(Material.DissolveValueId, 0.5f);
        // The first read of a.Material made a private copy, so the red went there. Both b and the
        // shared material stay white.
        Assert.Equal(Color.White, b.Material.Color);
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(0.5f, a.Material.GetFloat(Material.DissolveValueName));
        // Later reads must return that same copy, or earlier changes would be lost.
        Assert.Same(a.Material, a.Material);

        var clone = a.Material.Clone();
        clone.SetFloat(Material.DissolveValueName, 1);
        Assert.Equal(0.5f, a.Material.GetFloat(Material.DissolveValueName));
        // Properties that were not set on the material read as zero or as a clear colour instead
        // of failing.
        Assert.Equal(0f, clone.GetFloat("_Animation_speed"));
        Assert.Equal(Color.Clear, clone.GetColor(Material.UnderlayColorName));
    }

    [Fact]
    public void Collect_orders_opaque_then_blended_far_to_near_and_skips_hidden()
    {
        GameObject.Create<Camera>("cam");
        var opaque = new Material();
        // The alpha of 0.5 puts this material among the blended ones, which are drawn after the
        // opaque ones whatever their distance.
        var glass = new Material(ShaderKind.Unlit, Color.White.WithAlpha(0.5f));
        Box("near-glass", 2, glass);
        Box("solid", 5, opaque);
        Box("far-glass", 9, glass);
        Box("off", 3, opaque).Enabled = false;
        Box("inactive", 3, opaque).GameObject.SetActive(false);
        var beam = GameObject.Create<LineRenderer>("beam");
        // The beam runs from z = 4 to 6, so its middle at 5 sorts between the glass boxes at 9 and
        // 2.
        beam.StartPosition = new Vector3(0, 0, 4);
        beam.EndPosition = new Vector3(0, 0, 6);

        var frame = RenderList.Collect();
        Assert.Equal(["solid", "far-glass", "beam", "near-glass"], frame.Drawables.Select(d => d.Source.Name));
        Assert.Equal(new Vector3(0, 0, 5), frame.Drawables[0].World.Translation);
        Assert.Same(Camera.Main, frame.Camera);
    }
}
