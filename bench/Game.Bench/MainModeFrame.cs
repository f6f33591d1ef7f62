/*
 * Builds a silent in-memory song, boots the game's own scenes with it on a headless host, and
 * plays on until the run is well under way, so callers measure only steady frames. The constructor
 * does that warm-up through the same Frame method that callers then repeat. Music moves only when
 * Frame advances the manual transport, so progress depends on the number of calls, not on wall
 * time.
 */
using Corvanta.HalvixSDK.Core;
using Engine;
using Engine.Audio;
using Engine.Music;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;
using Game.Scenes;
using Game.Core;
using Game.Meta.Play;

namespace Game.Bench;

/// <summary>
/// The main mode through the real scenes, without a window: a two-minute chart of enemies and dodges played by the
/// exact autoplay. <see cref="Frame"/> is what the window's loop does apart from drawing: the frame itself and the
/// 3D and UI draw lists.
/// </summary>
public sealed class MainModeFrame : IDisposable
{
    public const int Rate = 44100;
    /// <summary>
    /// One frame at 60 fps: 44100 / 60 = 735 samples.
    /// </summary>
    private const int FrameSamples = 735;
    private readonly HeadlessHost _host;
    private readonly ManualMusicTransport _transport;

    public MainModeFrame(int slots = 240)
    {
        int?[] pattern = [60, 67, 65, 71, 62, 66, 69, 64];
        var payloads = new List<int?> { null, null };
        for (var i = 0; i < slots; i++) payloads.Add(pattern[i % pattern.Length]);
        var song = Song(payloads, 22050);

        _host = new HeadlessHost(540, 960, Path.Combine(Path.GetTempPath(), "game-bench-" + Guid.NewGuid().ToString("N")));
        _transport = new ManualMusicTransport().Install();
        var session = new GameSession(new PlayOptions { SongId = 1, Autoplay = AutoplayMode.Exact });
        session.Part<SongSource>().Load = _ => [song];
        ServiceModule.Use();
        GameScenes.RegisterAll(session);
        SceneManager.LoadSceneNow(SplashBuilder.BuildIndex);
        // Waits at most 720 frames (12 s of game time) for more than 10 s of heard music; the
        // bound keeps a run that never starts from looping forever.
        for (var i = 0; i < 60 * 12 && !(_transport.IsPlaying && _transport.HeardSample > 10 * Rate); i++) Frame();
        if (!_transport.IsPlaying) throw new InvalidOperationException("the run did not start");
        for (var i = 0; i < 120; i++) Frame();
    }

    public int Objects => World.AllObjects.Count;

    public void Frame()
    {
        // Music moves before the step, by the same 1/60 s, so the scenes see this frame's
        // position.
        _transport.Advance(FrameSamples);
        _host.Step(FrameSamples / (double)Rate);
        RenderList.Collect();
        UIDrawList.CollectForFrame();
    }

    private static SongSetup Song(List<int?> payloads, int slot)
    {
        var events = payloads.Select((p, i) => new BeatEvent(i * slot, p)).ToList();
        // Four slots longer than the chart: by default 242 events end at 120.5 s and the clip at
        // 123 s.
        var clip = new AudioClip("bench", new float[(payloads.Count + 4) * slot], 1, Rate);
        var map = new BeatMap(clip, Rate, [new TempoSection(0, 120)], [new BeatTrack(Constants.KoreographyEventToListen, events)]);
        var gun = new AudioClip("gun", new float[64], 1, Rate);
        return new SongSetup
        {
            artistName = "Bench", songName = "Bench", koreography = map, id = 1, cost = 0,
            gunSoundC3B3 = gun, gunSoundCSha3ASha3 = gun, gunSoundD3A3 = gun, gunSoundDSh3GSh3 = gun, gunSoundE3G3 = gun,
        };
    }

    public void Dispose() => _host.Dispose();
}
