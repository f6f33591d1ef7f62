/*
 * Checks the global pause from two sides: voices inside the mixer and the music clock built on it.
 * Setting Paused holds ordinary voices where they stand, while one started with PlayThroughPause
 * goes on sounding and moving. Output frames are still consumed meanwhile, so the transport must
 * leave the paused stretch out of its heard sample.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A sound that plays through the global pause (an ad over a paused game) while everything else stands.</summary>
public sealed class PauseExemptVoiceTests
{
    private static AudioClip Constant(float value, int frames) => new("const", Enumerable.Repeat(value, frames).ToArray(), 1, 44100);

    [Fact]
    public void Under_the_global_pause_only_the_exempt_voice_sounds_and_moves_and_the_music_resumes_where_it_stood()
    {
        var mixer = new Mixer();
        var music = mixer.Play(Constant(0.25f, 10_000));
        // 200 floats are 100 stereo frames, so each Mix moves a running voice by 100.
        var block = new float[200];
        mixer.Mix(block);
        var musicAt = music.Position;

        mixer.Paused = true;
        var jingle = mixer.PlayThroughPause(Constant(0.5f, 10_000));
        mixer.Mix(block);
        // Exactly 0.5: music still sounding would make it 0.75.
        Assert.All(block, s => Assert.Equal(0.5f, s, 1e-6f));
        Assert.Equal(musicAt, music.Position);
        Assert.Equal(100, jingle.Position);

        jingle.Stop();
        mixer.Mix(block);
        Assert.All(block, s => Assert.Equal(0f, s));

        mixer.Paused = false;
        mixer.Mix(block);
        Assert.All(block, s => Assert.Equal(0.25f, s, 1e-6f));
        Assert.Equal(musicAt + 100, music.Position);
    }

    [Fact]
    public void Music_does_not_count_as_playing_while_the_mixer_is_paused_so_its_clock_stands()
    {
        var mixer = new Mixer();
        var device = new VirtualAudioDevice(mixer);
        var transport = new MixerMusicTransport(mixer, device);
        transport.Load(Constant(0.1f, 44100 * 4));
        transport.Play();
        device.AdvanceFrames(4410);
        Assert.True(transport.IsPlaying);
        var heard = transport.HeardSample;

        mixer.Paused = true;
        // The device plays 4410 more frames, but none of them may count as music.
        device.AdvanceFrames(4410);
        Assert.False(transport.IsPlaying);
        Assert.Equal(heard, transport.HeardSample);

        mixer.Paused = false;
        // True again as soon as the flag is cleared, before anything is mixed.
        Assert.True(transport.IsPlaying);
        device.AdvanceFrames(441);
        Assert.Equal(heard + 441, transport.HeardSample, 1e-6);
    }
}
