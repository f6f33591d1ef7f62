using System.Numerics;

namespace Engine.UI;

/// <summary>Triangles (in the element's own space) of a simple or filled image.</summary>
internal static class FillGeometry
{
    internal readonly record struct Result(List<UIVertex> Triangles, Rect Quad, Rect Uv, bool IsQuad);

    public static Result Build(Image img, Rect r)
    {
        var full = new Rect(0, 0, 1, 1);
        if (r.Width <= 0 || r.Height <= 0) return new Result(new(), r, full, true);
        if (img.Type == ImageType.Simple) return QuadResult(r, full);
        var f = img.FillAmount;
        if (f <= 0) return new Result(new(), r, full, true);
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = r.Width * f;
                    return img.FillOrigin == 1
                        ? QuadResult(new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(1 - f, 0, f, 1))
                        : QuadResult(new Rect(r.X, r.Y, w, r.Height), new Rect(0, 0, f, 1));
                }
            case FillMethod.Vertical:
                {
                    var h = r.Height * f;
                    // Texture rows run top to bottom; the bottom of the rect is the bottom of the sprite.
                    return img.FillOrigin == 1
                        ? QuadResult(new Rect(r.X, r.YMax - h, r.Width, h), new Rect(0, 0, 1, f))
                        : QuadResult(new Rect(r.X, r.Y, r.Width, h), new Rect(0, 1 - f, 1, f));
                }
            default:
                return new Result(Radial(r, f, img.FillOrigin, img.FillClockwise), r, full, f >= 1);
        }
    }

    private static Result QuadResult(Rect q, Rect uv)
    {
        UIVertex V(float x, float y, float u, float v) => new(new Vector2(x, y), new Vector2(u, v));
        var tl = V(q.X, q.YMax, uv.X, uv.Y);
        var tr = V(q.XMax, q.YMax, uv.XMax, uv.Y);
        var br = V(q.XMax, q.Y, uv.XMax, uv.YMax);
        var bl = V(q.X, q.Y, uv.X, uv.YMax);
        return new Result([tl, tr, br, tl, br, bl], q, uv, true);
    }

    /// <summary>
    /// A fan about the centre. Angles are clock angles (0 up, 90 right) in the rect's normalised square, so the
    /// corners sit at 45, 135, 225 and 315 degrees whatever the rect's shape.
    /// </summary>
    private static List<UIVertex> Radial(Rect r, float f, int origin, bool clockwise)
    {
        var start = (origin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        var sweep = 360f * f;
        var sign = clockwise ? 1f : -1f;
        var angles = new List<float> { start };
        foreach (var corner in new[] { 45f, 135f, 225f, 315f })
        {
            // How far along the sweep this corner lies.
            var along = ((corner - start) * sign % 360f + 360f) % 360f;
            if (along > 1e-4f && along < sweep - 1e-4f) angles.Add(start + sign * along);
        }
        angles.Sort((a, b) => (sign * a).CompareTo(sign * b));
        angles.Add(start + sign * sweep);

        var c = r.Center;
        var half = r.Size / 2;
        UIVertex At(Vector2 n) => new(c + n * half, new Vector2((n.X + 1) / 2, (1 - n.Y) / 2));
        var centre = At(Vector2.Zero);
        var tris = new List<UIVertex>();
        for (var i = 0; i + 1 < angles.Count; i++)
        {
            tris.Add(centre);
            tris.Add(At(Boundary(angles[i])));
            tris.Add(At(Boundary(angles[i + 1])));
        }
        return tris;
    }

    /// <summary>Where the ray at a clock angle leaves the square [-1, 1]².</summary>
    private static Vector2 Boundary(float clockDeg)
    {
        var a = clockDeg * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var p = d / m;
        // Snap rounding noise so edges and corners land exactly.
        return new Vector2(Snap(p.X), Snap(p.Y));
    }

    private static float Snap(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-5f ? MathF.Round(v) : v;
}
