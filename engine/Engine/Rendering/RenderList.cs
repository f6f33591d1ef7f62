using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Gathers the visible 3D drawables of the frame. Objects under a canvas belong to the UI pass instead. Meshes and
/// lines wholly outside the camera's view (beside it, behind it, beyond its far clip plane) are left out.
/// </summary>
public static class RenderList
{
    // Scratch for one call: the scene's live renderers and particle systems, and each transform's world matrix
    // and whether a canvas is above it, so renderers sharing parents (the parts of one figure, the rows of one
    // tile) walk the chain once, not once each.
    private static readonly List<Renderer> Renderers = new();
    private static readonly List<ParticleSystem> Systems = new();
    private static readonly Dictionary<Transform, (Matrix4x4 World, bool UnderCanvas)> Hierarchy = new(ReferenceEqualityComparer.Instance);

    public static RenderFrame Collect(Camera? camera = null)
    {
        try
        {
            var (main, lights) = Scan();
            camera ??= main;
            return Build(camera, lights);
        }
        finally
        {
            Renderers.Clear();
            Systems.Clear();
            Hierarchy.Clear();
        }
    }

    /// <summary>
    /// One walk over the scene for everything the frame needs, with <see cref="GameObject.FindObjectsOfType{T}"/>'s
    /// rules (live, active objects in creation order; enabled components in order), instead of one walk per type.
    /// Returns the camera <see cref="Camera.Main"/> would.
    /// </summary>
    private static (Camera? Main, List<Light> Lights) Scan()
    {
        Camera? tagged = null, first = null;
        var lights = new List<Light>();
        foreach (var go in World.AllObjects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
            {
                if (c.Destroyed || !c.Enabled) continue;
                switch (c)
                {
                    case Renderer r: Renderers.Add(r); break;
                    case ParticleSystem p: Systems.Add(p); break;
                    case Light l: lights.Add(l); break;
                    case Camera cam:
                        first ??= cam;
                        if (tagged == null && go.Tag == Camera.MainCameraTag) tagged = cam;
                        break;
                }
            }
        }
        return (tagged ?? first, lights);
    }

    private static RenderFrame Build(Camera? camera, List<Light> lights)
    {
        var eye = camera?.Transform.Position ?? Vector3.Zero;
        ViewVolume? volume = camera != null ? new ViewVolume(camera) : null;
        var opaque = new List<Drawable>();
        var blended = new List<(Drawable Drawable, int Order)>();
        foreach (var r in Renderers)
        {
            var (world, underCanvas) = Resolve(r.Transform);
            if (underCanvas) continue;
            switch (r)
            {
                case MeshRenderer m:
                    {
                        if (volume is { } v && !v.Sees(world.Translation, ViewVolume.MeshRadius(m.Mesh, world))) break;
                        var d = new Drawable(DrawableKind.Mesh, m, world, m.Mesh, m.DrawMaterial, Vector3.Distance(eye, world.Translation));
                        if (d.Material.IsTransparent) blended.Add((d, blended.Count));
                        else opaque.Add(d);
                        break;
                    }
                case LineRenderer l:
                    {
                        var (start, end) = l.UseWorldSpace
                            ? (l.StartPosition, l.EndPosition)
                            : (Vector3.Transform(l.StartPosition, world), Vector3.Transform(l.EndPosition, world));
                        var mid = (start + end) / 2;
                        if (volume is { } v && !v.Sees(mid, Vector3.Distance(start, end) / 2 + l.Width)) break;
                        blended.Add((new Drawable(DrawableKind.Line, l, Matrix4x4.Identity, null, l.DrawMaterial, Vector3.Distance(eye, mid)), blended.Count));
                        break;
                    }
            }
        }
        foreach (var p in Systems)
        {
            if (p.ParticleCount == 0 || p.IsUIEffect) continue;
            var world = p.SimulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : p.Transform.LocalToWorld;
            blended.Add((new Drawable(DrawableKind.Particles, p, world, null, Renderer.DefaultMaterial, Vector3.Distance(eye, p.Transform.Position)), blended.Count));
        }
        // Stable far-to-near, so equal distances keep scene order.
        blended.Sort(static (a, b) => a.Drawable.Distance != b.Drawable.Distance ? b.Drawable.Distance.CompareTo(a.Drawable.Distance) : a.Order.CompareTo(b.Order));
        foreach (var (d, _) in blended) opaque.Add(d);
        return new RenderFrame
        {
            Camera = camera,
            Background = camera?.BackgroundColor ?? Color.Black,
            Ambient = RenderSettings.AmbientColor,
            Lights = lights,
            Drawables = opaque,
        };
    }

    /// <summary>The same matrix as <see cref="Transform.LocalToWorld"/> (same operations in the same order), memoised up the chain.</summary>
    private static (Matrix4x4 World, bool UnderCanvas) Resolve(Transform t)
    {
        if (Hierarchy.TryGetValue(t, out var known)) return known;
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        var canvas = t.GameObject.GetComponent<UI.Canvas>() != null;
        var result = (local, canvas);
        if (t.Parent is { } parent)
        {
            var (parentWorld, parentCanvas) = Resolve(parent);
            result = (local * parentWorld, canvas || parentCanvas);
        }
        Hierarchy[t] = result;
        return result;
    }
}
