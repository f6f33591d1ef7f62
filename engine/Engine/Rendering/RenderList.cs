using System.Numerics;

namespace Engine.Rendering;

/// <summary>Gathers the visible 3D drawables of the frame. Objects under a canvas belong to the UI pass instead.</summary>
public static class RenderList
{
    public static RenderFrame Collect(Camera? camera = null)
    {
        camera ??= Camera.Main;
        var eye = camera?.Transform.Position ?? Vector3.Zero;
        var opaque = new List<Drawable>();
        var blended = new List<Drawable>();
        foreach (var r in GameObject.FindObjectsOfType<Renderer>())
        {
            if (r.GetComponentInParent<UI.Canvas>() != null) continue;
            switch (r)
            {
                case MeshRenderer m:
                    {
                        var world = m.Transform.LocalToWorld;
                        var d = new Drawable(DrawableKind.Mesh, m, world, m.Mesh, m.DrawMaterial, Vector3.Distance(eye, world.Translation));
                        (d.Material.IsTransparent ? blended : opaque).Add(d);
                        break;
                    }
                case LineRenderer l:
                    {
                        var mid = (l.WorldStart + l.WorldEnd) / 2;
                        blended.Add(new Drawable(DrawableKind.Line, l, Matrix4x4.Identity, null, l.DrawMaterial, Vector3.Distance(eye, mid)));
                        break;
                    }
            }
        }
        foreach (var p in GameObject.FindObjectsOfType<ParticleSystem>())
        {
            if (p.ParticleCount == 0 || p.IsUIEffect) continue;
            var world = p.SimulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : p.Transform.LocalToWorld;
            blended.Add(new Drawable(DrawableKind.Particles, p, world, null, Renderer.DefaultMaterial, Vector3.Distance(eye, p.Transform.Position)));
        }
        // Stable far-to-near, so equal distances keep scene order.
        var sorted = blended.Select((d, i) => (d, i)).OrderByDescending(x => x.d.Distance).ThenBy(x => x.i).Select(x => x.d);
        opaque.AddRange(sorted);
        return new RenderFrame
        {
            Camera = camera,
            Background = camera?.BackgroundColor ?? Color.Black,
            Ambient = RenderSettings.AmbientColor,
            Lights = GameObject.FindObjectsOfType<Light>(),
            Drawables = opaque,
        };
    }
}
