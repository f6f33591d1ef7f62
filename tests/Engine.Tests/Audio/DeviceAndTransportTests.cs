/*
 * Drives a Mixer through a virtual or silent device and checks which frames are mixed, played and
 * heard. With the virtual device a test advances the played count itself, the device mixes up to
 * that count plus its buffer, and TakeOutput hands back the stereo result. MixerMusicTransport
 * sits on the same mixer and device and turns the played frame into the music sample at the ear.
 * Commands act at the next frame to be mixed, so the order of advances and transport calls decides
 * the expected numbers.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class DeviceAndTransportTests
{
    private static AudioClip Silence(int frames) => new("silence", new float[frames], 1, 44100);

    [Fact]
    public void Virtual_device_mixes_up_to_the_played_frame_plus_its_buffer_and_keeps_the_output()
    {
        var mixer = new Mixer();
        var device = new VirtualAudioDevice(mixer);
        mixer.PlayAtOutputFrame(new AudioClip("c", [0.5f, 0.25f], 1, 44100), 3);

        device.PlayedFrames = 4;
        device.Pump();
        Assert.Equal(4, mixer.FramesMixed);
        // Two floats per frame: the clip's first sample, due at output frame 3, fills indices 6
        // and 7 on both sides.
        Assert.Equal([0f, 0f, 0f, 0f, 0f, 0f, 0.5f, 0.5f], device.TakeOutput());

        device.BufferFrames = 10;
        device.AdvanceFrames(2);
        // Played is now 4 + 2 = 6, and the buffer of 10 takes mixing to 16.
        Assert.Equal(16, mixer.FramesMixed);
        // The first TakeOutput removed frames 0 to 3, so the capture goes on at frame 4 and holds
        // 12 frames, or 24 floats.
        Assert.Equal(4, device.CaptureStartFrame);
        var rest = device.TakeOutput();
        Assert.Equal(24, rest.Length);
        Assert.Equal(0.25f, rest[0]);
        // The played count has reached 6 and may not go back.
        Assert.Throws<ArgumentOutOfRangeException>(() => device.PlayedFrames = 5);
    }

    [Fact]
    public void Silent_device_consumes_what_real_time_has_made_due()
    {
        var mixer = new Mixer();
        using var device = new SilentAudioDevice(mixer);
        // Ten seconds of audio, far longer than the sleep, so the voice cannot end before its
        // position is compared.
        var voice = mixer.Play(Silence(441000));
        Thread.Sleep(20);
        device.Pump();
        Assert.Equal("silent", device.Kind);
        Assert.True(device.PlayedFrames > 0);
        // What was heard is real time, read after the pump: at or a little past what the pump mixed.
        Assert.InRange(device.PlayedFrames - mixer.FramesMixed, 0, 4410);
        Assert.Equal(mixer.FramesMixed, voice.Position);
    }

    [Fact]
    public void Transport_reports_the_heard_sample_through_buffer_latency_pause_and_seek()
    {
        var mixer = new Mixer();
        // The latency is 441 frames, so the heard frame is played - 441 while the mixed frame is
        // played + 512. A command is therefore heard 953 frames after it is given.
        var device = new VirtualAudioDevice(mixer) { BufferFrames = 512, LatencySeconds = 441 / 44100.0 };
        var transport = new MixerMusicTransport(mixer, device);
        transport.Load(Silence(441000));
        Assert.False(transport.IsPlaying);
        device.AdvanceFrames(1000);           // mixed to 1512 while nothing plays
        Assert.Equal(0, transport.HeardSample);

        transport.Play();                      // the clip starts at output frame 1512
        // Play has been called but its start at 1512 is not yet heard (1000 - 441 = 559), so the
        // first entry is 0.
        var heard = new List<double> { transport.HeardSample };
        void Advance(int frames) { device.AdvanceFrames(frames); heard.Add(transport.HeardSample); }

        Advance(1000);                         // played 2000, heard 1559 → clip 47
        Advance(1000);                         // heard 2559 → clip 1047
        transport.Pause();                     // mixed to 3512: clip 2000 is the last to sound
        Advance(1000);                         // heard 3559 → 2000, held
        Advance(1000);
        transport.Play();                      // resumes at output 5512
        Advance(1000);                         // heard 5559 → 2047
        transport.Seek(100000);                // at output 6512; what is queued before it is still the old audio
        Advance(500);                          // heard 6059: holds the target
        Advance(1000);                         // heard 7059 → 100000 + 547

        Assert.Equal([0, 47, 1047, 2000, 2000, 2047, 100000, 100547], heard);
        Assert.True(transport.IsPlaying);
    }

    [Fact]
    public void Transport_that_played_to_the_end_starts_over_on_play()
    {
        var mixer = new Mixer();
        var device = new VirtualAudioDevice(mixer);
        var transport = new MixerMusicTransport(mixer, device);
        transport.Load(Silence(1000));
        transport.Play();
        device.AdvanceFrames(1500);
        Assert.False(transport.IsPlaying);
        // Only 1000 of the 1500 frames had music, and the heard sample stops at the clip's length.
        Assert.Equal(1000, transport.HeardSample);

        // The second run starts at output frame 1500, so 300 more frames are heard as sample 300,
        // not 1300.
        transport.Play();
        device.AdvanceFrames(300);
        Assert.Equal(300, transport.HeardSample);
        transport.Load(null);
        Assert.False(transport.IsPlaying);
        Assert.Equal(0, mixer.VoiceCount);
    }

    // music  |0 ........ 100 ........ 300|
    // shots           ^ tied at 100    ^ asked at 300 for 250: already mixed, sounds at once
    [Fact]
    public void A_sound_tied_to_a_music_sample_starts_on_it_or_at_once_when_it_is_already_mixed()
    {
        var mixer = new Mixer();
        var device = new VirtualAudioDevice(mixer);
        var transport = new MixerMusicTransport(mixer, device);
        var shot = new AudioClip("shot", [0.5f, 0.5f], 1, 44100);
        Assert.Null(transport.PlayAtSample(shot, 100, 1));   // no music loaded

        transport.Load(Silence(1000));
        transport.Play();
        // The music began at output frame 0, so its sample numbers equal output frames here.
        var onBeat = transport.PlayAtSample(shot, 100, 1);
        device.AdvanceFrames(300);
        var late = transport.PlayAtSample(shot, 250, 1);
        device.AdvanceFrames(10);

        var output = device.TakeOutput();
        // A start is a nonzero left sample after a zero one. Each shot lasts two frames, and its
        // second frame must not count as another start.
        var starts = Enumerable.Range(0, output.Length / 2).Where(i => output[2 * i] != 0 && (i == 0 || output[2 * i - 2] == 0)).ToList();
        Assert.Equal([100, 300], starts);
        Assert.Equal(100, onBeat!.Sample);
        Assert.False(onBeat.IsDropped);
        Assert.False(late!.IsDropped);
    }

    [Fact]
    public void A_pause_before_its_sample_drops_a_tied_sound()
    {
        var mixer = new Mixer();
        var device = new VirtualAudioDevice(mixer);
        var transport = new MixerMusicTransport(mixer, device);
        transport.Load(Silence(1000));
        transport.Play();
        var sound = transport.PlayAtSample(new AudioClip("shot", [0.5f], 1, 44100), 500, 1)!;
        device.AdvanceFrames(100);
        transport.Pause();
        transport.Play();
        // Takes the music from sample 100 to 700, past 500, so a shot revived by the second Play
        // would be heard. The music is silent, so any nonzero output could come from the shot
        // alone.
        device.AdvanceFrames(600);
        Assert.True(sound.IsDropped);
        Assert.DoesNotContain(device.TakeOutput(), v => v != 0);
    }
}
