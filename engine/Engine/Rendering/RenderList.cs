using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Gathers the visible 3D drawables of the frame. Objects under a canvas belong to the UI pass instead. Meshes and
/// lines wholly outside the camera's view (beside it, behind it, beyond its far clip plane) are left out.
/// The frame and its lists are reused by the next <see cref="Collect"/>, so gathering makes no garbage: draw a
/// frame (or copy what you need) before collecting the next.
/// </summary>
public static class RenderList
{
    // Scratch for one call: the scene's live renderers and particle systems, and each transform's world matrix
    // and whether a canvas is above it, so renderers sharing parents (the parts of one figure, the rows of one
    // tile) walk the chain once, not once each.
    private static readonly List<Renderer> Renderers = new();
    private static readonly List<ParticleSystem> Systems = new();
    private static readonly Dictionary<Transform, (Matrix4x4 World, bool UnderCanvas)> Hierarchy = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Light> Lights = new();
    private static readonly List<Drawable> Drawables = new();
    private static readonly List<(Drawable Drawable, int Order)> Blended = new();
    private static readonly RenderFrame Frame = new();

    // Stable far-to-near, so equal distances keep scene order.
    private static readonly Comparison<(Drawable Drawable, int Order)> FarToNear = static (a, b) =>
        a.Drawable.Distance != b.Drawable.Distance ? b.Drawable.Distance.CompareTo(a.Drawable.Distance) : a.Order.CompareTo(b.Order);

    public static RenderFrame Collect(Camera? camera = null)
    {
        try
        {
            Lights.Clear();
            Drawables.Clear();
            var main = Scan();
            camera ??= main;
            return Build(camera);
        }
        finally
        {
            Renderers.Clear();
            Systems.Clear();
            Hierarchy.Clear();
            Blended.Clear();
        }
    }

    /// <summary>
    /// One walk over the scene for everything the frame needs, with <see cref="GameObject.FindObjectsOfType{T}"/>'s
    /// rules (live, active objects in creation order; enabled components in order), instead of one walk per type.
    /// Returns the camera <see cref="Camera.Main"/> would.
    /// </summary>
    private static Camera? Scan()
    {
        Camera? tagged = null, first = null;
        var lights = Lights;
        var objects = World.AllObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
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
        return tagged ?? first;
    }

    private static RenderFrame Build(Camera? camera)
    {
        var eye = camera?.Transform.Position ?? Vector3.Zero;
        ViewVolume? volume = camera != null ? new ViewVolume(camera) : null;
        var opaque = Drawables;
        var blended = Blended;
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
        blended.Sort(FarToNear);
        foreach (var (d, _) in blended) opaque.Add(d);
        Frame.Camera = camera;
        Frame.Background = camera?.BackgroundColor ?? Color.Black;
        Frame.Ambient = RenderSettings.AmbientColor;
        Frame.Fog = RenderSettings.Fog ? (RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance) : null;
        Frame.Lights = Lights;
        Frame.Drawables = Drawables;
        return Frame;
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
