using Engine.Rendering;

namespace Game.Scenes;

/// <summary>
/// White shapes with soft edges drawn into sprites, so the images tinting them take any colour: rings, discs and
/// chevrons for the timing cues. Made once and shared.
/// </summary>
internal static class CueSprites
{
    private const int Size = 128;

    private static Sprite? _ring;
    private static Sprite? _thinRing;
    private static Sprite? _thickRing;
    private static Sprite? _disc;
    private static Sprite? _glow;
    private static Sprite? _chevron;

    /// <summary>A ring whose band is a tenth of its diameter.</summary>
    public static Sprite Ring => _ring ??= MakeRing("cue ring", 0.40f, 0.5f);
    public static Sprite ThinRing => _thinRing ??= MakeRing("cue thin ring", 0.455f, 0.5f);
    public static Sprite ThickRing => _thickRing ??= MakeRing("cue thick ring", 0.36f, 0.5f);
    public static Sprite Disc => _disc ??= Make("cue disc", (x, y) => Edge(0.5f - Radius(x, y)));
    /// <summary>A disc fading out from its centre.</summary>
    public static Sprite Glow => _glow ??= Make("cue glow", (x, y) => MathF.Pow(Math.Clamp(1f - Radius(x, y) / 0.5f, 0f, 1f), 1.6f));

    /// <summary>A chevron pointing up (+Y of the image).</summary>
    public static Sprite Chevron => _chevron ??= Make("cue chevron", (x, y) =>
    {
        // Two bars meeting at the top centre, each a band around the line |u| = 0.9 (0.62 − v).
        var u = x - 0.5f;
        var v = 1f - y;
        var along = v - (0.78f - 1.1f * MathF.Abs(u));
        var band = 0.11f - MathF.Abs(along);
        var inside = MathF.Min(band, 0.42f - MathF.Abs(u));
        return Edge(MathF.Min(inside, v - 0.12f));
    });

    private static Sprite MakeRing(string name, float inner, float outer)
        => Make(name, (x, y) =>
        {
            var r = Radius(x, y);
            return Edge(MathF.Min(r - inner, outer - r - 0.004f));
        });

    private static float Radius(float x, float y) => MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));

    // Distance inside the shape (in image widths) to coverage, about one and a half pixels of soft edge.
    private static float Edge(float inside) => Math.Clamp(inside * Size / 1.5f + 0.5f, 0f, 1f);

    private static Sprite Make(string name, Func<float, float, float> coverage)
    {
        var pixels = new byte[Size * Size * 4];
        for (var row = 0; row < Size; row++)
        {
            for (var col = 0; col < Size; col++)
            {
                // Rows run top to bottom; y counts from the top in image fractions.
                var a = coverage((col + 0.5f) / Size, (row + 0.5f) / Size);
                var i = (row * Size + col) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f);
            }
        }
        return Sprite.FromPixels(pixels, Size, Size, name);
    }
}
