using System.Numerics;

namespace Engine.UI;

/// <summary>Triangles (in the element's own space) of a simple or filled image.</summary>
internal static class FillGeometry
{
    internal readonly record struct Result(List<UIVertex> Triangles, Rect Quad, Rect Uv, bool IsQuad);

    public static Result Build(Image img, Rect r) => Build(img, r, new List<UIVertex>());

    /// <summary>Builds into <paramref name="tris"/> (cleared first), so a caller that keeps the list makes no garbage.</summary>
    public static Result Build(Image img, Rect r, List<UIVertex> tris)
    {
        tris.Clear();
        var full = new Rect(0, 0, 1, 1);
        if (r.Width <= 0 || r.Height <= 0) return new Result(tris, r, full, true);
        if (img.Type == ImageType.Simple) return QuadResult(r, full, tris);
        var f = img.FillAmount;
        if (f <= 0) return new Result(tris, r, full, true);
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = r.Width * f;
                    return img.FillOrigin == 1
                        ? QuadResult(new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(1 - f, 0, f, 1), tris)
                        : QuadResult(new Rect(r.X, r.Y, w, r.Height), new Rect(0, 0, f, 1), tris);
                }
            case FillMethod.Vertical:
                {
                    var h = r.Height * f;
                    // Texture rows run top to bottom; the bottom of the rect is the bottom of the sprite.
                    return img.FillOrigin == 1
                        ? QuadResult(new Rect(r.X, r.YMax - h, r.Width, h), new Rect(0, 0, 1, f), tris)
                        : QuadResult(new Rect(r.X, r.Y, r.Width, h), new Rect(0, 1 - f, 1, f), tris);
                }
            default:
                Radial(r, f, img.FillOrigin, img.FillClockwise, tris);
                return new Result(tris, r, full, f >= 1);
        }
    }

    private static Result QuadResult(Rect q, Rect uv, List<UIVertex> tris)
    {
        UIVertex V(float x, float y, float u, float v) => new(new Vector2(x, y), new Vector2(u, v));
        var tl = V(q.X, q.YMax, uv.X, uv.Y);
        var tr = V(q.XMax, q.YMax, uv.XMax, uv.Y);
        var br = V(q.XMax, q.Y, uv.XMax, uv.YMax);
        var bl = V(q.X, q.Y, uv.X, uv.YMax);
        tris.Add(tl);
        tris.Add(tr);
        tris.Add(br);
        tris.Add(tl);
        tris.Add(br);
        tris.Add(bl);
        return new Result(tris, q, uv, true);
    }

    /// <summary>
    /// A fan about the centre. Angles are clock angles (0 up, 90 right) in the rect's normalised square, so the
    /// corners sit at 45, 135, 225 and 315 degrees whatever the rect's shape.
    /// </summary>
    private static readonly float[] Corners = [45f, 135f, 225f, 315f];
    private static readonly List<float> Angles = new();

    private static void Radial(Rect r, float f, int origin, bool clockwise, List<UIVertex> tris)
    {
        var start = (origin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        var sweep = 360f * f;
        var sign = clockwise ? 1f : -1f;
        // UI is built on the main thread only, so one scratch list serves every fill.
        var angles = Angles;
        angles.Clear();
        angles.Add(start);
        foreach (var corner in Corners)
        {
            // How far along the sweep this corner lies.
            var along = ((corner - start) * sign % 360f + 360f) % 360f;
            if (along > 1e-4f && along < sweep - 1e-4f) angles.Add(start + sign * along);
        }
        // At most four corners: insertion sort along the sweep direction.
        for (var i = 2; i < angles.Count; i++)
        {
            var a = angles[i];
            var j = i - 1;
            for (; j >= 1 && sign * angles[j] > sign * a; j--) angles[j + 1] = angles[j];
            angles[j + 1] = a;
        }
        angles.Add(start + sign * sweep);

        var c = r.Center;
        var half = r.Size / 2;
        var centre = At(Vector2.Zero, c, half);
        for (var i = 0; i + 1 < angles.Count; i++)
        {
            tris.Add(centre);
            tris.Add(At(Boundary(angles[i]), c, half));
            tris.Add(At(Boundary(angles[i + 1]), c, half));
        }
    }

    private static UIVertex At(Vector2 n, Vector2 c, Vector2 half) => new(c + n * half, new Vector2((n.X + 1) / 2, (1 - n.Y) / 2));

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
