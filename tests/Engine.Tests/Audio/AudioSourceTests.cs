/*
 * Tests AudioSource against a virtual device that plays only when AdvanceFrames is called, so
 * positions and sounds can be checked to the exact frame. Sources play through the mixer of the
 * static AudioSystem, and the device keeps the stereo output until TakeOutput collects it. The
 * host is made anew for each test and disposed after it. Clips are silent where only the position
 * matters; a short non-zero blip marks the moment a sound is heard.
 */
using Engine.Audio;
using Engine.Testing;

namespace Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so the host is set up before the device is read.
    /// </summary>
    private readonly VirtualAudioDevice _device = (VirtualAudioDevice)AudioSystem.Device;
    public void Dispose() => _host.Dispose();

    private static AudioClip Silence(int frames) => new("silence", new float[frames], 1, 44100);
    private static AudioClip Blip() => new("blip", [0.25f, 0.25f, 0.25f], 1, 44100);

    private static AudioSource NewSource(AudioClip? clip = null)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// Gives the first frame with a non-zero sample in either channel, or -1 if there is none. The
    /// samples are interleaved, so indexes 246 and 247 are both frame 123.
    /// </summary>
    private static int FirstSounding(float[] stereo)
    {
        for (var i = 0; i < stereo.Length; i++)
            if (stereo[i] != 0) return i / 2;
        return -1;
    }

    [Fact]
    public void Play_pause_time_and_stop_follow_the_device()
    {
        var source = NewSource(Silence(44100));
        source.Play();
        _device.AdvanceFrames(4410);
        Assert.True(source.IsPlaying);
        Assert.Equal(4410, source.TimeSamples);
        Assert.Equal(0.1f, source.Time, 1e-6f);

        source.Pause();
        _device.AdvanceFrames(1000);
        Assert.False(source.IsPlaying);
        Assert.Equal(4410, source.TimeSamples);

        source.Time = 0.5f;
        source.UnPause();
        _device.AdvanceFrames(100);
        // 0.5 s is sample 22050, and 100 more have played since.
        Assert.Equal(22150, source.TimeSamples);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
        // A time set while stopped is where Play starts: 11025, then 10 frames on.
        source.Time = 0.25f;
        source.Play();
        _device.AdvanceFrames(10);
        Assert.Equal(11035, source.TimeSamples);

        _device.AdvanceFrames(44100);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void One_shot_at_a_music_sample_sounds_exactly_then()
    {
        var music = NewSource(Silence(44100));
        var guns = NewSource();
        // Starts the music at device frame 123, so that clip samples and device frames differ.
        _device.AdvanceFrames(123);
        music.Play();
        _device.AdvanceFrames(1000);
        _device.TakeOutput();

        Assert.True(guns.PlayOneShotAtClipSample(Blip(), music, 2500));
        _device.AdvanceFrames(4000);
        var output = _device.TakeOutput();
        // After TakeOutput the capture starts where the taken output ended: 5123 - 4000 = 1123,
        // and the blip comes 1500 frames later, at 2623.
        Assert.Equal(123 + 2500, _device.CaptureStartFrame - output.Length / 2 + FirstSounding(output));

        music.Pause();
        // Paused music has no known frame at which sample 9000 will sound, so the call is refused.
        Assert.False(guns.PlayOneShotAtClipSample(Blip(), music, 9000));
    }

    [Fact]
    public void Global_pause_and_volume_apply_to_every_source()
    {
        var source = NewSource(Silence(44100));
        source.Play();
        _device.AdvanceFrames(100);
        AudioSystem.Paused = true;
        // Played during the pause, the blip is held back, not lost: it sounds once the pause ends,
        // at 0.25 × 0.5 = 0.125.
        source.PlayOneShot(Blip());
        _device.AdvanceFrames(500);
        Assert.Equal(100, source.TimeSamples);
        Assert.Equal(-1, FirstSounding(_device.TakeOutput()));

        AudioSystem.Paused = false;
        AudioSystem.Volume = 0.5f;
        _device.AdvanceFrames(10);
        Assert.Equal(110, source.TimeSamples);
        Assert.Equal(0.125f, _device.TakeOutput()[0]);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_its_sounds()
    {
        var a = NewSource(Silence(44100));
        a.Play();
        a.PlayOneShot(Silence(44100));
        var b = NewSource(Silence(44100));
        b.Play();
        _device.AdvanceFrames(10);
        // The first source has two voices, its clip and its one-shot; the second has one.
        Assert.Equal(3, AudioSystem.Mixer.VoiceCount);

        a.GameObject.SetActive(false);
        Assert.Equal(1, AudioSystem.Mixer.VoiceCount);
        Assert.False(a.IsPlaying);
        GameObject.Destroy(b.GameObject);
        _host.Step();
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_set_after_creation()
    {
        var source = NewSource();
        source.Clip = Silence(1000);
        source.PlayOnAwake = true;
        Assert.False(source.IsPlaying);
        // Playing on awake waits for the first step, so a clip and flag set after AddComponent
        // still count.
        _host.Step();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Reset_gives_a_fresh_mixer_and_virtual_device()
    {
        NewSource(Silence(1000)).Play();
        _device.AdvanceFrames(10);
        var oldMixer = AudioSystem.Mixer;
        Runtime.ResetAll();
        Assert.NotSame(oldMixer, AudioSystem.Mixer);
        Assert.Equal(0, AudioSystem.Mixer.FramesMixed);
        Assert.Equal("virtual", AudioSystem.Device.Kind);
    }
}
