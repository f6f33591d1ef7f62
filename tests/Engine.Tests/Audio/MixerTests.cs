/*
 * Pins down the Mixer's timing to the single frame: when voices start, pause, seek, loop and end,
 * and what they add to the output. Most tests start voices on a fresh mixer, pull stereo output
 * through the Mix helper in blocks of a chosen size, and look for the first nonzero frame. Music
 * is usually a silent clip, so that what sounds is the one-shot tied to it. Output frames keep
 * counting across Mix calls, so the frames mixed before an action fix where it takes effect. The
 * last test mixes on a second thread while voices come and go.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class MixerTests
{
    /// <summary>Mono clip whose every sample is distinct and nonzero, below the limiter's knee.</summary>
    private static AudioClip Ramp(int frames, int rate = 44100)
        => new("ramp", Enumerable.Range(0, frames).Select(i => 0.5f * (i + 1) / frames).ToArray(), 1, rate);

    private static AudioClip Silence(int frames, int rate = 44100) => new("silence", new float[frames], 1, rate);

    private static AudioClip Constant(float value, int frames) => new("const", Enumerable.Repeat(value, frames).ToArray(), 1, 44100);

    /// <summary>Mixes <paramref name="frames"/> frames in blocks of <paramref name="block"/> and returns the output.</summary>
    private static float[] Mix(Mixer mixer, int frames, int block)
    {
        // The mixer writes interleaved stereo, hence two floats per frame. The last block is cut
        // short when the frame count is not a multiple of the block size.
        var output = new float[frames * 2];
        for (var done = 0; done < frames; done += block)
            mixer.Mix(output.AsSpan(done * 2, Math.Min(block, frames - done) * 2));
        return output;
    }

    /// <summary>
    /// Gives a frame index, not a float index, or -1 for silence. It counts from the start of the
    /// array passed in, so callers add the frames mixed earlier.
    /// </summary>
    private static int FirstSounding(float[] stereo)
    {
        for (var i = 0; i < stereo.Length; i++)
            if (stereo[i] != 0) return i / 2;
        return -1;
    }

    /// <summary>
    /// Starts fall on the last frame of a block (255), the first of the next (256) and one past it
    /// (257), where an offset within the block is easiest to get wrong.
    /// </summary>
    [Theory]
    [InlineData(0, 256)]
    [InlineData(1, 256)]
    [InlineData(255, 256)]
    [InlineData(256, 256)]
    [InlineData(257, 256)]
    [InlineData(299, 300)]
    [InlineData(1000, 300)]
    [InlineData(4097, 1024)]
    [InlineData(7, 1)]
    public void One_shot_at_an_output_frame_starts_exactly_there_and_plays_every_frame_once(int start, int block)
    {
        var mixer = new Mixer();
        var clip = Ramp(700);
        mixer.PlayAtOutputFrame(clip, start);
        // The 1000 frames after the start hold the 700 of the clip and 300 that must be silent,
        // which shows that the clip does not run on.
        var output = Mix(mixer, start + 1000, block);

        Assert.Equal(start, FirstSounding(output));
        for (var i = 0; i < 1000; i++)
        {
            var expected = i < clip.SampleCount ? clip.Samples[i] : 0f;
            Assert.Equal(expected, output[(start + i) * 2]);
            Assert.Equal(expected, output[(start + i) * 2 + 1]);
        }
    }

    [Theory]
    // frames mixed before the music starts, music clip frame of the one-shot, block size, music sample rate
    [InlineData(333, 1, 256, 44100)]
    [InlineData(333, 700, 256, 44100)]
    [InlineData(333, 691, 256, 44100)]  // lands on a block boundary (333 + 691 = 1024)
    [InlineData(17, 5000, 1000, 44100)]
    [InlineData(333, 701, 256, 22050)]  // half-rate music: clip frame 701 is heard 1402 output frames in
    [InlineData(1, 12345, 4096, 48000)]
    public void One_shot_at_a_music_clip_frame_lands_on_that_frame(int musicStart, int clipFrame, int block, int musicRate)
    {
        var mixer = new Mixer();
        Mix(mixer, musicStart, block);
        var music = mixer.Play(Silence(20000, musicRate));
        mixer.PlayAtClipFrame(Constant(0.25f, 100), music, clipFrame);
        var output = Mix(mixer, 20000, block);

        // Clip frames the music moves per output frame: 0.5 at 22050 Hz, about 1.088 at 48000 Hz.
        var step = musicRate / 44100.0;
        // The first output frame at or past the clip frame: 12345 at 48000 Hz is 11341.97 output
        // frames in, so 11342. The small subtraction keeps a whole quotient with rounding noise
        // from being raised by one.
        var expected = musicStart + (int)Math.Ceiling(clipFrame / step - 1e-9);
        Assert.Equal(expected, musicStart + FirstSounding(output));
        Assert.InRange(music.ClipFrameAt(expected), clipFrame, clipFrame + step);
        // One output frame earlier the music had not reached the clip frame, so the shot could not
        // have come sooner.
        Assert.True(music.ClipFrameAt(expected - 1) < clipFrame);
    }

    [Fact]
    public void One_shot_tied_to_music_follows_a_music_voice_that_starts_later()
    {
        var mixer = new Mixer();
        var music = mixer.PlayAtOutputFrame(Silence(5000), 900);
        var shot = mixer.PlayAtClipFrame(Constant(0.25f, 10), music, 50);
        Assert.True(shot.IsScheduled);
        // The music starts at output frame 900 and the shot is due 50 frames into it.
        Assert.Equal(950, FirstSounding(Mix(mixer, 2000, 128)));
    }

    [Fact]
    public void One_shot_for_a_frame_already_played_starts_at_once()
    {
        var mixer = new Mixer();
        var music = mixer.Play(Silence(5000));
        Mix(mixer, 1000, 256);
        mixer.PlayAtClipFrame(Constant(0.25f, 10), music, 400);
        // Clip frame 400 went by before the request, so the shot starts on the first frame of the
        // next mix.
        Assert.Equal(0, FirstSounding(Mix(mixer, 100, 256)));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("seek")]
    [InlineData("stop")]
    [InlineData("global pause")]
    public void Scheduled_one_shot_is_cancelled_if_the_music_pauses_seeks_or_stops_first(string action)
    {
        var mixer = new Mixer();
        var music = mixer.Play(Silence(20000));
        var shot = mixer.PlayAtClipFrame(Constant(0.25f, 10), music, 3000);
        Mix(mixer, 1000, 256);
        switch (action)
        {
            // Nothing is mixed between the two calls, yet the pause alone cancels the shot;
            // resuming does not bring it back.
            case "pause": music.Pause(); music.Resume(); break;
            // The music already stands at 1000, so even a seek to its current position cancels.
            case "seek": music.Seek(1000); break;
            case "stop": music.Stop(); break;
            case "global pause": mixer.Paused = true; Mix(mixer, 500, 256); mixer.Paused = false; break;
        }
        // Long enough to carry music that still runs from 1000 past the shot's frame at 3000.
        var output = Mix(mixer, 5000, 256);
        if (action == "global pause")
        {
            // A global pause freezes the music too, so the one-shot still lands on its frame.
            Assert.Equal(2000, FirstSounding(output));
            return;
        }
        Assert.True(shot.IsFinished);
        Assert.Equal(-1, FirstSounding(output));
    }

    [Fact]
    public void Music_that_cannot_reach_the_frame_gives_a_cancelled_one_shot()
    {
        var mixer = new Mixer();
        var paused = mixer.Prepare(Silence(1000));
        // A prepared voice is not playing, so it will not reach frame 10 by itself and the shot
        // comes back already finished.
        Assert.True(mixer.PlayAtClipFrame(Constant(0.25f, 10), paused, 10).IsFinished);
        var playing = mixer.Play(Silence(1000));
        // The clip's frames are 0 to 999, so 1000 is one past the last.
        Assert.True(mixer.PlayAtClipFrame(Constant(0.25f, 10), playing, 1000).IsFinished);
    }

    [Fact]
    public void Global_pause_outputs_silence_and_freezes_every_voice()
    {
        var mixer = new Mixer();
        var clip = Ramp(1000);
        var voice = mixer.Play(clip);
        Mix(mixer, 100, 64);
        mixer.Paused = true;
        // Due during the pause: it waits and starts as soon as the mixer runs again.
        mixer.PlayAtOutputFrame(Constant(0.25f, 1), 200);
        var paused = Mix(mixer, 250, 64);

        Assert.All(paused, s => Assert.Equal(0f, s));
        Assert.Equal(100, voice.Position);
        // Output frames go on counting through the pause, 100 + 250, while the voice's position
        // stays at 100.
        Assert.Equal(350, mixer.FramesMixed);
        Assert.True(voice.IsPlaying);

        mixer.Paused = false;
        var resumed = Mix(mixer, 10, 64);
        // The one-frame shot, due at 200 during the pause, lands on the first frame after it, on
        // top of the music's frame 100. The next frame is music alone.
        Assert.Equal(clip.Samples[100] + 0.25f, resumed[0]);
        Assert.Equal(clip.Samples[101], resumed[2]);
    }

    [Fact]
    public void ClipFrameAt_maps_output_frames_through_pause_seek_and_global_pause()
    {
        var mixer = new Mixer();
        var voice = mixer.Play(Silence(44100));
        Mix(mixer, 1000, 100);
        voice.Pause();              // at output 1000, clip 1000
        Mix(mixer, 500, 100);
        voice.Resume();             // at output 1500
        Mix(mixer, 500, 100);
        voice.Seek(10000);          // at output 2000
        Mix(mixer, 300, 100);
        mixer.Paused = true;        // at output 2300, clip 10300
        Mix(mixer, 200, 100);
        mixer.Paused = false;       // at output 2500
        Mix(mixer, 100, 100);

        // Each change holds from the output frame at which it was made: 1999 is still clip 1499,
        // while 2000 is already the seek target. Frame 2599 is 10300 plus the 99 frames since the
        // global pause ended at 2500.
        var expected = new (long Output, double Clip)[]
        {
            (0, 0), (999, 999), (1000, 1000), (1200, 1000), (1499, 1000), (1500, 1000), (1750, 1250), (1999, 1499),
            (2000, 10000), (2150, 10150), (2299, 10299), (2300, 10300), (2450, 10300), (2500, 10300), (2599, 10399),
            (2700, 10500), // past the mixed frames it runs on while playing
        };
        foreach (var (output, clip) in expected) Assert.Equal((output, clip), (output, voice.ClipFrameAt(output)));

        // Pausing at output 2600 ends the run-on, so 2700 now maps to the clip frame reached,
        // 10300 + 100.
        voice.Pause();
        Assert.Equal(10400, voice.ClipFrameAt(2700));
    }

    [Fact]
    public void Looping_voice_wraps_without_a_gap_and_finished_voice_ends_on_its_last_frame()
    {
        var mixer = new Mixer();
        var clip = Ramp(100);
        var looping = mixer.Play(clip, 1, loop: true);
        var output = Mix(mixer, 250, 64);
        for (var i = 0; i < 250; i++) Assert.Equal(clip.Samples[i % 100], output[2 * i]);
        // 250 frames are two full loops and 50 frames of the third.
        Assert.Equal(50, looping.Position);
        Assert.Equal(249 % 100, looping.ClipFrameAt(249));

        looping.Stop();
        var once = mixer.Play(clip);
        // One frame short of the end the voice must still be alive; the 100th frame finishes it
        // and takes it out of the voice count.
        Mix(mixer, 99, 64);
        Assert.False(once.IsFinished);
        Mix(mixer, 1, 64);
        Assert.True(once.IsFinished);
        Assert.Equal(100, once.Position);
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void Stereo_keeps_its_sides_and_other_rates_are_interpolated()
    {
        var mixer = new Mixer();
        mixer.Play(new AudioClip("lr", [0.25f, -0.5f, 0.125f, 0.0625f], 2, 44100));
        var stereo = Mix(mixer, 3, 3);
        Assert.Equal([0.25f, -0.5f, 0.125f, 0.0625f, 0f, 0f], stereo);

        // At half rate the clip moves 0.5 frames per output frame, so odd outputs are midpoints.
        // The last one lies between 0.6 and the silence after the clip, which gives 0.3.
        var slow = mixer.Play(new AudioClip("half", [0f, 0.2f, 0.4f, 0.6f], 1, 22050));
        var output = Mix(mixer, 8, 8);
        float[] left = [0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.3f];
        for (var i = 0; i < 8; i++) Assert.Equal(left[i], output[2 * i], 1e-6f);
        Assert.True(slow.IsFinished);
    }

    [Fact]
    public void Master_volume_scales_and_a_loud_sum_is_limited_instead_of_wrapping()
    {
        var mixer = new Mixer { MasterVolume = 0.5f };
        mixer.Play(Constant(0.25f, 10));
        Assert.Equal(0.125f, Mix(mixer, 1, 1)[0]);

        mixer.MasterVolume = 1;
        // Removes the constant clip from the first part, which would otherwise add to the sum.
        mixer.StopAll();
        for (var i = 0; i < 64; i++) mixer.Play(Constant(i % 2 == 0 ? 0.9f : 0.95f, 100));
        mixer.Play(new AudioClip("neg", Enumerable.Repeat(-0.9f, 100).ToArray(), 1, 44100), 80);
        var output = Mix(mixer, 100, 32);
        // 64 voices near full scale sum to about 59, the negative one to -72 on its own: both pinned near ±1.
        Assert.All(output, s => Assert.InRange(Math.Abs(s), 0.99f, 1f));
    }

    [Fact]
    public async Task Voices_can_be_started_and_stopped_while_another_thread_mixes()
    {
        var mixer = new Mixer();
        var clip = Ramp(300);
        using var stop = new CancellationTokenSource();
        var device = Task.Run(() =>
        {
            // 512 floats are 256 stereo frames, the unit the final frame count is checked against.
            var block = new float[512];
            while (!stop.IsCancellationRequested) mixer.Mix(block);
        });
        var stopped = new List<Voice>();
        for (var i = 0; i < 500; i++)
        {
            // The mixing thread may pass the scheduled frame before the call gets there, so these
            // voices can start late as well as on time.
            var v = i % 3 == 0 ? mixer.PlayAtOutputFrame(clip, mixer.FramesMixed + 100) : mixer.Play(clip, 0.01f);
            _ = v.ClipFrameAt(mixer.FramesMixed);
            if (i % 2 == 0) { v.Stop(); stopped.Add(v); }
        }
        stop.Cancel();
        // Waits for the last block and rethrows an exception from the mixing thread, so the checks
        // below run with no mixing going on.
        await device;
        Assert.All(stopped, v => Assert.True(v.IsFinished));
        Assert.Equal(0, mixer.FramesMixed % 256);
    }
}
