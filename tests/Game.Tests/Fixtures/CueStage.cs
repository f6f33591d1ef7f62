using System.Reflection;
using Engine;
using Engine.Music;
using Engine.Testing;
using Engine.UI;
using Game.Core;

namespace Game.Tests.Fixtures;

/// <summary>
/// A headless stage for the dancer, the cues and the atmosphere: a world root, a HUD canvas at the reference size,
/// the music clock and player (on a manual transport unless told otherwise) and a play controller that knows the
/// song, without the rest of a run. Dispose it to reset the engine.
/// </summary>
internal sealed class CueStage : IDisposable
{
    public CueStage(bool manualTransport = true)
    {
        Host = new HeadlessHost();
        if (manualTransport) Transport = new ManualMusicTransport().Install();
        World = new GameObject("World").Transform;
        Canvas = GameObject.Create<Canvas>("Canvas");
        var music = new GameObject("Music");
        Clock = music.AddComponent<BeatClock>();
        Player = music.AddComponent<MusicPlayer>();
        Controller = GameObject.Create<CrosshairGameController>("PlayController");
        Controller.musicPlayer = Player;
        Controller.koreographer = Clock;
    }

    public HeadlessHost Host { get; }
    public ManualMusicTransport? Transport { get; }
    public Transform World { get; }
    public Canvas Canvas { get; }
    public BeatClock Clock { get; }
    public MusicPlayer Player { get; }
    public CrosshairGameController Controller { get; }

    /// <summary>Loads the song at sample 0 (not playing) and makes it the play controller's song, as a run would.</summary>
    public void Load(SongSetup song)
    {
        Player.Load(song.Koreography, 0, false);
        typeof(CrosshairGameController).GetField("_songsetupToUse", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(Controller, song);
    }

    /// <summary>Puts playback at <paramref name="sample"/> and runs a frame, so every object sees it.</summary>
    public void At(int sample)
    {
        Player.Seek(sample);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
