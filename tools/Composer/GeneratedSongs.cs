using System.Globalization;

namespace Composer;

/// <summary>
/// Songs beyond the built-in ones: a seed, a style and a tempo (either may be left to the seed) make a recipe, and
/// the same three always make the same recipe, so the same song bit for bit. The title comes from the seed too.
/// </summary>
public static class GeneratedSongs
{
    public const double LengthSeconds = 75;
    public static readonly int[] Tempos = [90, 100, 110, 120, 128, 140, 150, 160, 170];
    private static readonly string[] Words1 = ["Velvet", "Neon", "Midnight", "Golden", "Silver", "Electric", "Crimson", "Hollow", "Paper", "Glass", "Lunar", "Static", "Wild", "Quiet", "Broken", "Endless"];
    private static readonly string[] Words2 = ["Horizon", "Signal", "Harbour", "Engine", "Garden", "Circuit", "Tides", "Echoes", "Lights", "Parade", "Skyline", "Machine", "Rivers", "Drift", "Avenue", "Orbit"];
    private static readonly ScaleKind[] Scales = Enum.GetValues<ScaleKind>();

    /// <summary>What a new song is made from; the resolved style and tempo are what gets stored.</summary>
    public sealed record Settings(ulong Seed, SongStyle Style, int Bpm);

    /// <summary>Fills in what was left to the seed.</summary>
    public static Settings Resolve(ulong seed, SongStyle? style, int? bpm)
    {
        var h = Mix(seed);
        return new Settings(seed, style ?? Enum.GetValues<SongStyle>()[h % (ulong)Enum.GetValues<SongStyle>().Length], bpm ?? Tempos[(h >> 8) % (ulong)Tempos.Length]);
    }

    public static SongRecipe Recipe(Settings s)
    {
        var h = Mix(s.Seed ^ ((ulong)s.Style << 56) ^ ((ulong)s.Bpm << 40));
        var title = $"{Words1[h % 16]} {Words2[(h >> 4) % 16]}";
        // Between the built-in ids (small) and the player's own songs (2^31 and up).
        var id = 0x4000_0000u | (uint)((h >> 12) & 0x3FFF_FFFF);
        var key = new MusicalKey((int)((h >> 44) % 12), Scales[(h >> 50) % (ulong)Scales.Length]);
        return new SongRecipe(title, string.Create(CultureInfo.InvariantCulture, $"seed {s.Seed} · {s.Style} {s.Bpm}"), id, 0, s.Bpm, key, LengthSeconds, s.Style, Mix(h));
    }

    // SplitMix64: every bit of the seed reaches every bit of the result.
    private static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EB;
        return x ^ (x >> 31);
    }

}
