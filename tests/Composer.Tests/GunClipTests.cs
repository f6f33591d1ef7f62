/*
 * Measures the gun clips of rendered songs to check that they are short, decay, climb the
 * pentatonic scale and differ between styles. The theory runs once per built-in song on the shared
 * renders of RenderedSongs, while the style test renders its own clips from RecipeTests.Short. The
 * private helpers reduce samples to numbers: Rms gives loudness over a fraction of a clip,
 * Correlation the likeness of two clips, and Fundamental a frequency in Hz.
 */
namespace Composer.Tests;

public class GunClipTests
{
    [Theory]
    [MemberData(nameof(RenderedSongs.Indices), MemberType = typeof(RenderedSongs))]
    public void Five_short_punchy_clips_tuned_up_the_keys_pentatonic(int index)
    {
        var song = RenderedSongs.Get(index);
        var key = song.Recipe.Key;

        Assert.Equal(5, song.GunClips.Length);
        Assert.Equal(5, song.GunClipPitches.Count);
        for (var i = 0; i < 5; i++)
        {
            var clip = song.GunClips[i];
            Assert.InRange(clip.Length / (double)song.SampleRate, 0.1, 0.5);
            var peak = clip.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 0.99f);
            // Punchy: loudest near the start, then dies away.
            Assert.True(Rms(clip, 0, 0.03) > 4 * Rms(clip, 0.8, 1.0), $"clip {i} does not decay");
            Assert.True(Rms(clip, 0, 0.03) > 0.2 * peak);

            var pitch = song.GunClipPitches[i];
            // Only the pitch class is compared, so the octave is free: root 9 plus a step of 5
            // gives 14 % 12 = 2, which MIDI 50 and 62 both meet.
            Assert.Equal((key.Root + key.Pentatonic[i]) % 12, pitch % 12);
            if (i > 0) Assert.True(pitch > song.GunClipPitches[i - 1]);
            // Converts Hz to a MIDI number, with A at 440 Hz as 69; 220 Hz gives 57. The tolerance
            // below is half a semitone.
            var heard = 69 + 12 * Math.Log2(Fundamental(clip, song.SampleRate) / 440.0);
            Assert.True(Math.Abs(heard - pitch) < 0.5, $"clip {i} sounds at MIDI {heard:F2}, expected {pitch}");
        }
    }

    [Fact]
    public void Each_style_has_its_own_gun_sound()
    {
        var clips = Enum.GetValues<SongStyle>()
            .Select(s => GunSounds.Render(RecipeTests.Short with { Style = s }, 44100)[0])
            .ToList();
        for (var a = 0; a < clips.Count; a++)
            for (var b = a + 1; b < clips.Count; b++)
                Assert.True(Correlation(clips[a], clips[b]) < 0.9, $"styles {a} and {b} sound alike");
    }

    private static double Rms(float[] x, double from, double to)
    {
        var a = (int)(from * x.Length);
        // The bounds are fractions of the clip, not seconds. At least one sample is taken, so the
        // division below cannot be by zero.
        var b = Math.Max(a + 1, (int)(to * x.Length));
        var s = 0.0;
        for (var i = a; i < b; i++) s += x[i] * x[i];
        return Math.Sqrt(s / (b - a));
    }

    private static double Correlation(float[] a, float[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        // The absolute value makes an inverted copy count as alike, and the division removes
        // loudness.
        return Math.Abs(ab) / Math.Sqrt(aa * bb);
    }

    /// <summary>Fundamental of the clip's body (after its pitch drop), by autocorrelation with interpolation.</summary>
    private static double Fundamental(float[] clip, int rate)
    {
        var from = (int)(0.1 * rate);
        var n = (int)(0.08 * rate);
        double Ac(int lag)
        {
            var s = 0.0;
            for (var i = from; i < from + n; i++) s += clip[i] * clip[i + lag];
            return s;
        }
        // Searches 2000 Hz down to 150 Hz, which is lags 22 to 294 at 44100.
        int minLag = rate / 2000, maxLag = rate / 150;
        var values = new double[maxLag + 2];
        for (var lag = minLag - 1; lag <= maxLag + 1; lag++) values[lag] = Ac(lag);
        // First peak that is nearly as strong as the best one, so octave errors do not win.
        var best = values.Skip(minLag).Take(maxLag - minLag + 1).Max();
        var pick = minLag;
        for (var lag = minLag; lag <= maxLag; lag++)
        {
            if (values[lag] >= 0.9 * best && values[lag] >= values[lag - 1] && values[lag] >= values[lag + 1]) { pick = lag; break; }
        }
        var y0 = values[pick - 1];
        var y1 = values[pick];
        var y2 = values[pick + 1];
        // Fits a parabola through the peak and its neighbours: 8, 10, 9 gives 0.5 * -1 / -3, about
        // 0.17 of a lag towards the larger neighbour.
        var offset = 0.5 * (y0 - y2) / (y0 - 2 * y1 + y2);
        return rate / (pick + offset);
    }
}
