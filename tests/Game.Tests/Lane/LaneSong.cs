using Engine;
using Engine.Audio;
using Engine.Music;
using Engine.Testing;
using Game.Tests.Fixtures;

namespace Game.Tests.Lane;

/// <summary>
/// A headless scene with a music player and its clock, and songs made of silent audio with chosen "MidiNote"
/// events. Frames are driven by playing samples on a manual transport.
/// </summary>
public sealed class LaneSong : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public ManualMusicTransport Transport { get; }
    public BeatClock Clock { get; }
    public MusicPlayer Player { get; }

    public LaneSong()
    {
        Transport = new ManualMusicTransport().Install();
        var music = new GameObject("music");
        Clock = music.AddComponent<BeatClock>();
        Player = music.AddComponent<MusicPlayer>();
    }

    /// <summary>A map over <paramref name="samples"/> of silence; events are (start sample, payload or null).</summary>
    public static BeatMap Map(int samples, double bpm, int sampleRate, params (int Start, int? Payload)[] events)
    {
        var clip = new AudioClip("silence", new float[samples], 1, sampleRate);
        var track = new BeatTrack("MidiNote", events.Select(e => new BeatEvent(e.Start, e.Payload)));
        return new BeatMap(clip, sampleRate, [new TempoSection(0, bpm)], [track]);
    }

    /// <summary>Events one beat slot apart, starting at 0, with these payloads.</summary>
    public static BeatMap Slots(int samples, double bpm, int sampleRate, int delta, params int?[] payloads)
        => TestSongs.Make(delta, payloads, samples, bpm, sampleRate: sampleRate).Koreography;

    public void Load(BeatMap map) => Player.Load(map, 0, false);

    /// <summary>Plays until the transport has heard <paramref name="sample"/>, then runs one frame.</summary>
    public void FrameAt(int sample, double seconds = 1.0 / 60)
    {
        if (!Player.IsPlaying) Player.Play();
        Transport.Advance(sample - (int)Transport.HeardSample);
        Host.Step(seconds);
    }

    public void Dispose() => Host.Dispose();
}
