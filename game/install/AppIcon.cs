using System.Numerics;

namespace Game.Install;

/// <summary>
/// The program's icon, drawn in code like the song covers: a rounded square in the menu's night gradient, the
/// lane's two neon edges running to the horizon, and the crosshair ring in cyan over a magenta glow.
/// </summary>
public static class AppIcon
{
    public const int Size = 256;

    private static readonly Vector3 Top = Rgb(0x1E, 0x0E, 0x3D);
    private static readonly Vector3 Bottom = Rgb(0x06, 0x04, 0x10);
    private static readonly Vector3 Magenta = Rgb(0xFF, 0x3D, 0xCB);
    private static readonly Vector3 Cyan = Rgb(0x22, 0xE6, 0xFF);
    private static readonly Vector3 Gold = Rgb(0xFF, 0xC8, 0x3D);

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>The icon as a PNG file of <paramref name="size"/>×<paramref name="size"/> pixels.</summary>
    public static byte[] Png(int size = Size) => Composer.PngEncoder.Encode(size, size, Rgba(size));

    /// <summary>Straight RGBA, 4×4 samples a pixel; outside the rounded square it is transparent.</summary>
    public static byte[] Rgba(int size)
    {
        var rgba = new byte[size * size * 4];
        const int n = 4;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var colour = Vector3.Zero;
                var cover = 0f;
                for (var sy = 0; sy < n; sy++)
                    for (var sx = 0; sx < n; sx++)
                    {
                        var u = (x + (sx + 0.5f) / n) / size;
                        var v = (y + (sy + 0.5f) / n) / size;
                        if (!InsideRoundedSquare(u, v)) continue;
                        colour += At(u, v);
                        cover += 1;
                    }
                var o = (y * size + x) * 4;
                if (cover == 0) continue;
                colour /= cover;
                rgba[o] = ToByte(colour.X);
                rgba[o + 1] = ToByte(colour.Y);
                rgba[o + 2] = ToByte(colour.Z);
                rgba[o + 3] = ToByte(cover / (n * n));
            }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static bool InsideRoundedSquare(float u, float v)
    {
        const float margin = 0.03f, radius = 0.2f;
        var dx = Math.Max(Math.Abs(u - 0.5f) - (0.5f - margin - radius), 0);
        var dy = Math.Max(Math.Abs(v - 0.5f) - (0.5f - margin - radius), 0);
        return dx * dx + dy * dy <= radius * radius;
    }

    /// <summary>The colour at (u, v), both 0..1 from the top left.</summary>
    private static Vector3 At(float u, float v)
    {
        var c = Vector3.Lerp(Top, Bottom, v);
        // A magenta glow behind the ring.
        var (cx, cy) = (0.5f, 0.46f);
        var r = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
        c += Magenta * (0.55f * MathF.Exp(-r * r / 0.02f));
        // The lane's edges: from the horizon (v 0.58, u 0.44 and 0.56) to the bottom corners.
        const float horizon = 0.58f;
        if (v > horizon)
        {
            var t = (v - horizon) / (1 - horizon);
            foreach (var side in new[] { -1f, 1f })
            {
                var edge = 0.5f + side * (0.06f + 0.44f * t);
                var d = Math.Abs(u - edge);
                c += Cyan * (Line(d, 0.012f) * (0.5f + 0.5f * t));
            }
            // Beat lines across the lane, closer together towards the horizon.
            var beat = MathF.Abs(MathF.Sin(MathF.Pow(t, 0.5f) * 5 * MathF.PI));
            var inLane = Math.Abs(u - 0.5f) < 0.06f + 0.44f * t;
            if (inLane) c += Magenta * (0.35f * Line(beat, 0.06f) * t);
        }
        // The crosshair: a ring and four ticks.
        c += Cyan * (1.2f * Line(Math.Abs(r - 0.2f), 0.018f));
        var tick = (Math.Abs(u - cx) < 0.012f && Math.Abs(Math.Abs(v - cy) - 0.2f) < 0.07f)
                   || (Math.Abs(v - cy) < 0.012f && Math.Abs(Math.Abs(u - cx) - 0.2f) < 0.07f);
        if (tick) c = Vector3.Lerp(c, Cyan, 0.9f);
        // A gold spark at the centre, where the shot lands.
        c += Gold * (1.1f * MathF.Exp(-r * r / 0.0012f));
        return Vector3.Min(c, Vector3.One);
    }

    /// <summary>1 on a line, falling off smoothly over <paramref name="width"/>.</summary>
    private static float Line(float distance, float width) => MathF.Exp(-(distance * distance) / (width * width));
}
