using Engine.Audio;
using Engine.Music;
using Engine.Rendering;

namespace Game.Core;

/// <summary>One song as the game plays it: names, id, price, cover art, the five gun clips and the beat map.</summary>
public sealed class SongSetup
{
    public string artistName = "";
    public string songName = "";
    public BeatMap koreography = null!;
    public uint id;
    public uint cost;
    /// <summary>Cover picture; <c>Sprite.FromFile</c> builds one from a PNG file.</summary>
    public Sprite? art;
    public AudioClip? gunSoundC3B3;
    public AudioClip? gunSoundCSha3ASha3;
    public AudioClip? gunSoundD3A3;
    public AudioClip? gunSoundDSh3GSh3;
    public AudioClip? gunSoundE3G3;
    /// <summary>The pack folder the song was found in ("" for a built-in or loose song); the menu groups by it.</summary>
    public string pack = "";

    public string ArtistName => artistName;
    public string SongName => songName;
    public BeatMap Koreography => koreography;
    public uint ID => id;
    public uint Cost => cost;
    /// <summary>The cover picture, or null for none.</summary>
    public Sprite? Art => art;
    public AudioClip? GunSoundC3B3 => gunSoundC3B3;
    public AudioClip? GunSoundCSha3ASha3 => gunSoundCSha3ASha3;
    public AudioClip? GunSoundD3A3 => gunSoundD3A3;
    public AudioClip? GunSoundDSh3GSh3 => gunSoundDSh3GSh3;
    public AudioClip? GunSoundE3G3 => gunSoundE3G3;
    public string Pack => pack;

    /// <summary>The difficulties the song's chart offers; empty when it has only the one beat map.</summary>
    public List<SongDifficulty> difficulties = new();
    /// <summary>The difficulty this setup plays; null for the song's own beat map.</summary>
    public string? difficulty;

    public IReadOnlyList<SongDifficulty> Difficulties => difficulties;
    public string? Difficulty => difficulty;

    /// <summary>
    /// The same song at the difficulty named <paramref name="name"/> (case ignored), or null when it has none of
    /// that name. Names the default difficulty too, so its results are kept under its name.
    /// </summary>
    public SongSetup? WithDifficulty(string name)
    {
        var d = difficulties.FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));
        if (d == null) return null;
        var copy = (SongSetup)MemberwiseClone();
        copy.koreography = d.IsDefault ? koreography : d.Map;
        copy.difficulty = d.Name;
        return copy;
    }

    /// <summary>The name of the difficulty played when none is chosen, or null when the song has no difficulties.</summary>
    public string? DefaultDifficulty => difficulties.FirstOrDefault(d => d.IsDefault)?.Name;

    public override string ToString() => $"{artistName} - {songName} ({id})";
}
