using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Composer;

/// <summary>Everything needed to compose and render one song; the same recipe always gives the same files.</summary>
/// <param name="Id">Level identifier results are saved under.</param>
/// <param name="Cost">Price to unlock; 0 = free.</param>
/// <param name="Bpm">Tempo; one chart slot is one beat of it.</param>
/// <param name="LengthSeconds">Wanted length; the song is rounded to whole four-bar phrases, plus a short tail.</param>
public sealed record SongRecipe(
    string Title,
    string Artist,
    uint Id,
    uint Cost,
    double Bpm,
    MusicalKey Key,
    double LengthSeconds,
    SongStyle Style,
    ulong Seed)
{
    public const double MinBpm = 60;
    public const double MaxBpm = 240;
    public const double MinLengthSeconds = 10;
    public const double MaxLengthSeconds = 600;

    /// <summary>Throws an <see cref="ArgumentException"/> naming the first field that cannot be rendered.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(Title)) throw new ArgumentException("song recipe: Title is empty");
        if (Artist is null) throw new ArgumentException($"song recipe '{Title}': Artist is missing");
        if (!(Bpm >= MinBpm && Bpm <= MaxBpm))
            throw new ArgumentException($"song recipe '{Title}': Bpm {Bpm} is outside {MinBpm}..{MaxBpm}");
        if (!(LengthSeconds >= MinLengthSeconds && LengthSeconds <= MaxLengthSeconds))
            throw new ArgumentException($"song recipe '{Title}': LengthSeconds {LengthSeconds} is outside {MinLengthSeconds}..{MaxLengthSeconds}");
        if (Key.Root is < 0 or > 11) throw new ArgumentException($"song recipe '{Title}': key root {Key.Root} is not a pitch class 0..11");
        if (!Enum.IsDefined(Key.Scale)) throw new ArgumentException($"song recipe '{Title}': unknown scale {(int)Key.Scale}");
        if (!Enum.IsDefined(Style)) throw new ArgumentException($"song recipe '{Title}': unknown style {(int)Style}");
    }

    /// <summary>Stable hex digest of every field, used as the cache key.</summary>
    public string ContentHash()
    {
        var ci = CultureInfo.InvariantCulture;
        var canonical = string.Join('\n',
            Title, Artist, Id.ToString(ci), Cost.ToString(ci), Bpm.ToString("R", ci),
            Key.Root.ToString(ci), Key.Scale.ToString(), LengthSeconds.ToString("R", ci), Style.ToString(), Seed.ToString(ci));
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(canonical));
        return Convert.ToHexStringLower(digest.AsSpan(0, 10));
    }
}
