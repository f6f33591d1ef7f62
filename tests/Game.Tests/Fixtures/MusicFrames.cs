using Engine;
using Engine.Music;
using Engine.Testing;

namespace Game.Tests.Fixtures;

/// <summary>
/// Plays a headless program frame by frame against a hand-driven music transport: every frame the transport plays
/// a few samples (if the music runs) and the host steps by as much time.
/// </summary>
internal sealed class MusicFrames(HeadlessHost host, ManualMusicTransport transport, int rate, int frameSamples)
{
    /// <summary>One frame of <paramref name="samples"/> of music (a frame's worth when not given).</summary>
    public void Frame(int? samples = null)
    {
        var n = samples ?? frameSamples;
        transport.Advance(n);
        host.Step(n / (double)rate);
    }

    public void RunFor(double seconds)
    {
        var frames = (int)Math.Round(seconds * rate / frameSamples);
        for (var i = 0; i < frames; i++) Frame();
    }

    public void RunUntil(Func<bool> condition, double maxSeconds)
    {
        for (var t = 0; t < maxSeconds * rate; t += frameSamples)
        {
            if (condition()) return;
            Frame();
        }
        Assert.True(condition(), $"still not so after {maxSeconds} s");
    }

    /// <summary>Plays frames until the music has reached <paramref name="sample"/> exactly.</summary>
    public void PlayTo(int sample)
    {
        while (transport.HeardSample < sample)
        {
            Assert.True(transport.IsPlaying, $"the music stopped at {transport.HeardSample}, before {sample}");
            Frame(Math.Min(frameSamples, sample - (int)transport.HeardSample));
        }
    }

    /// <summary>Presses Space at <paramref name="sample"/>; the frame that handles it plays on past the press.</summary>
    public void TapAt(int sample)
    {
        PlayTo(sample);
        host.PressKey(Key.Space);
        Frame();
    }
}
