using Engine.Audio;
using Engine.Music;
using Game.Core;

namespace Game.Proofs;

/// <summary>Small silent songs at 1000 samples a second (a sample is a millisecond), one event per 500-sample slot.</summary>
public static class ProofSongs
{
    public const int Rate = 1000;
    public const int Slot = 500;

    // Enemies on both sides and both dodges, so a run spawns, hits and removes every kind of lane object.
    private static readonly int?[] Chart = [null, null, 60, 67, 65, 61, 66, 70, 62, 69];

    public static SongSetup Make(uint id, uint cost, string title)
    {
        var events = Chart.Select((p, i) => new BeatEvent(i * Slot, p)).ToList();
        var clip = new AudioClip(title, new float[(Chart.Length + 4) * Slot], 1, Rate);
        var map = new BeatMap(clip, Rate, [new TempoSection(0, 120)], [new BeatTrack(Constants.KoreographyEventToListen, events)]);
        var gun = new AudioClip("gun", new float[16], 1, Rate);
        return new SongSetup
        {
            artistName = "Proof Band",
            songName = title,
            koreography = map,
            id = id,
            cost = cost,
            gunSoundC3B3 = gun,
            gunSoundCSha3ASha3 = gun,
            gunSoundD3A3 = gun,
            gunSoundDSh3GSh3 = gun,
            gunSoundE3G3 = gun,
        };
    }

    /// <summary>A free song and <paramref name="paid"/> songs of <paramref name="cost"/> each (ids 100 and up).</summary>
    public static List<SongSetup> Bank(int paid = 3, uint cost = 20)
    {
        var songs = new List<SongSetup> { Make(1, 0, "Free") };
        for (var i = 0; i < paid; i++) songs.Add(Make(100 + (uint)i, cost, $"Paid {i}"));
        return songs;
    }
}
