using Engine;
using Engine.Music;
using Engine.Testing;
using Game.Scenes;
using Game.Tests.Fixtures;
using Game.Core;
using Game.Meta.Play;
using Game.Modes;

namespace Game.Tests.Modes;

/// <summary>
/// One of the prototype scenes, built as the program builds it, on a 540×960 window with a manual transport and a
/// synthetic song of its own: one event per slot of <see cref="Slot"/> samples at 1000 samples a second.
/// </summary>
public sealed class ModeScene : IDisposable
{
    public const int Rate = 1000;
    public const int Slot = 500;

    public HeadlessHost Host { get; }
    public ManualMusicTransport Transport { get; }
    public ModeRun Run { get; private set; }
    public SongSetup Song { get; }
    public GameSession Session { get; }
    private readonly int _buildIndex;

    /// <param name="userDataFolder">A folder to keep between scenes, as one player's data folder across plays; null for a new one.</param>
    public ModeScene(int buildIndex, IReadOnlyList<int?> payloads, int? audioSamples = null, AutoplayMode autoplay = AutoplayMode.Off, string? userDataFolder = null, bool failOnce = false)
    {
        Host = userDataFolder == null ? new HeadlessHost(540, 960) : new HeadlessHost(userDataFolder);
        if (userDataFolder != null) Host.SetScreenSize(540, 960);
        Transport = new ManualMusicTransport().Install();
        Song = TestSongs.Make(Slot, payloads, audioSamples, bpm: 120, sampleRate: Rate);
        var song = Song;
        Session = new GameSession(new PlayOptions { Autoplay = autoplay, FailOnce = failOnce });
        Session.Part<ModeSongChoice>().Instead = () => song;
        GameScenes.RegisterAll(Session);
        _buildIndex = buildIndex;
        Run = Load();
    }

    /// <summary>Builds the scene again (as REPLAY or WATCH REPLAY does) and waits until its song is ready.</summary>
    public ModeRun Load()
    {
        SceneManager.LoadSceneNow(_buildIndex);
        var run = ModeRun.Instance!;
        Run = run;
        // The song loads on a worker thread, which a busy machine may start late.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!Run.IsReady && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
            Host.Step();
        }
        Assert.True(Run.IsReady, "the song never got ready");
        return run;
    }

    /// <summary>Presses START and runs a frame, so the music plays from sample 0.</summary>
    public void Start()
    {
        Run.OnStartPressed();
        Frame(0);
    }

    /// <summary>One frame in which the music plays <paramref name="samples"/> more.</summary>
    public void Frame(int samples = 16)
    {
        Transport.Advance(samples);
        Host.Step(samples / (double)Rate);
    }

    /// <summary>Plays frames of 16 samples until the music has reached <paramref name="sample"/>.</summary>
    public void PlayTo(int sample)
    {
        while (Transport.HeardSample < sample && Transport.IsPlaying) Frame((int)Math.Min(16, sample - Transport.HeardSample));
    }

    /// <summary>Plays the song to its end and on until the summary shows (or a few seconds pass).</summary>
    public void PlayToSummary()
    {
        for (var i = 0; i < 100_000 && !Run.IsFinished; i++) Frame();
    }

    public void Dispose() => Host.Dispose();
}
