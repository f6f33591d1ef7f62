using Engine.Audio;
using Engine.Music;
using Game.Core;

namespace Game.Tests.Fixtures;

/// <summary>Synthetic songs: one event per beat slot over a silent clip, with the payloads a test chooses.</summary>
public static class TestSongs
{
    /// <summary>
    /// A song whose first track has one event per slot of <paramref name="slotSamples"/>, starting at sample 0;
    /// payload null leaves the event without one. The audio lasts <paramref name="audioSamples"/> (default: the
    /// chart plus four slots).
    /// </summary>
    public static SongSetup Make(int slotSamples, IReadOnlyList<int?> payloads, int? audioSamples = null,
        double bpm = 120, uint id = 1, uint cost = 0, string title = "Test Song", string artist = "Test Artist", int sampleRate = 44100)
    {
        var events = payloads.Select((p, i) => new BeatEvent(i * slotSamples, p)).ToList();
        var length = audioSamples ?? (payloads.Count + 4) * slotSamples;
        var clip = new AudioClip(title, new float[length], 1, sampleRate);
        var map = new BeatMap(clip, sampleRate, [new TempoSection(0, bpm)], [new BeatTrack(Constants.KoreographyEventToListen, events)]);
        var gun = new AudioClip("gun", new float[64], 1, sampleRate);
        return new SongSetup
        {
            artistName = artist,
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

    /// <summary>Shorthand: payloads as ints, 0 meaning "no payload".</summary>
    public static SongSetup FromPayloads(int slotSamples, params int[] payloads)
        => Make(slotSamples, payloads.Select(p => p == 0 ? (int?)null : p).ToList());
}
