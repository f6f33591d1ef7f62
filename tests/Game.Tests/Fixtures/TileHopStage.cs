using Game.Meta.Preferences;
using Composer;
using Engine;
using Engine.Audio;
using Engine.Music.Midi;
using Engine.Testing;
using Game.Modes.TileHop;

namespace Game.Tests.Fixtures;

/// <summary>
/// The tile-hop lane on a 540×960 window over a data folder of its own: a silent WAV of <c>audioSeconds</c> and a
/// notes.mid whose Easy notes (60-64) start at the given times (120 bpm, 480 ticks per beat, so 960 ticks a
/// second). Frames advance the virtual sound device with the game clock.
/// </summary>
public sealed class TileHopStage : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataFolder { get; }
    public TileHopSong Song { get; }
    public GameController Game { get; private set; } = null!;
    /// <summary>The player's settings the lane follows, as the session hands them in.</summary>
    public PlayerPreferences Preferences { get; } = new();
    public PlayerController Ball => PlayerController.Instance;
    private readonly VirtualAudioDevice _device;

    public TileHopStage(double[] noteSeconds, double audioSeconds = 10, bool build = true, int seed = 7)
    {
        Host = new HeadlessHost(540, 960);
        _device = (VirtualAudioDevice)AudioSystem.Device;
        DataFolder = Path.Combine(Host.UserDataFolder, "data");
        Directory.CreateDirectory(DataFolder);
        Application.DataPath = DataFolder;
        var folder = Path.Combine(DataFolder, "song");
        Directory.CreateDirectory(folder);
        var audio = Path.Combine(folder, "song.wav");
        WavWriter.Write(audio, new float[(int)(audioSeconds * 8000)], 1, 8000);
        var notes = Path.Combine(folder, "notes.mid");
        File.WriteAllBytes(notes, Notes(noteSeconds));
        Song = new TileHopSong("song", "", false, folder, audio, notes);
        if (build) Build(seed);
    }

    public GameController Build(int seed = 7)
    {
        Game = TileHopScene.BuildLane(Song, new Random(seed), preferences: Preferences);
        return Game;
    }

    /// <summary>A guitar-style chart: Easy lane notes at the given seconds, plus Medium and Expert notes that the mode must not read.</summary>
    public static byte[] Notes(IEnumerable<double> seconds, int lowest = 60)
    {
        var w = new MidiWriter(480);
        w.SetTempo(0, 500_000);
        var track = w.AddTrack("Guitar");
        var lane = 0;
        foreach (var s in seconds)
        {
            var tick = (long)Math.Round(s * 960);
            w.AddNote(track, 0, lowest + lane, 100, tick, 60);
            w.AddNote(track, 0, 72 + lane, 100, tick + 30, 60);
            lane = (lane + 1) % 5;
        }
        return w.ToBytes();
    }

    public void Step(double seconds = 1.0 / 60)
    {
        _device.AdvanceSeconds(seconds);
        Host.Step(seconds);
    }

    public void Advance(double seconds, double frame = 1.0 / 60)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += frame) Step(frame);
    }

    /// <summary>The first press, as a click in the middle of the window.</summary>
    public void Press()
    {
        Host.PointerDown(270, 480);
        Step();
        Host.PointerUp(270, 480);
    }

    public void Dispose() => Host.Dispose();
}
