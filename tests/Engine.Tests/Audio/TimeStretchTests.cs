using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// The practice time-stretch, checked from outside: a sine's frequency is measured from its zero crossings, its
/// smoothness from the largest step between neighbouring samples (a click is a step far larger than the tone
/// makes), and its loudness in short windows across the block edges.
/// </summary>
public class TimeStretchTests
{
    private const int Rate = 44100;

    private static float[] Sine(double hz, int frames, int channels, float amplitude = 0.5f)
    {
        var s = new float[frames * channels];
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++)
                s[i * channels + c] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / Rate + c * 0.7);
        return s;
    }

    private static float[] Channel(float[] interleaved, int channels, int c)
        => Enumerable.Range(0, interleaved.Length / channels).Select(i => interleaved[i * channels + c]).ToArray();

    /// <summary>Frequency from the upward zero crossings between two frames, each crossing placed by linear interpolation.</summary>
    private static double ZeroCrossingHz(float[] x, int from, int to)
    {
        double first = -1, last = -1;
        var count = 0;
        for (var i = from + 1; i < to; i++)
        {
            if (!(x[i - 1] < 0 && x[i] >= 0)) continue;
            var t = i - 1 + x[i - 1] / (double)(x[i - 1] - x[i]);
            if (first < 0) first = t;
            else count++;
            last = t;
        }
        return count * Rate / (last - first);
    }

    [Theory]
    [InlineData(0.5, 440.0)]
    [InlineData(0.75, 440.0)]
    [InlineData(1.25, 440.0)]
    [InlineData(1.5, 440.0)]
    [InlineData(0.5, 110.0)]
    [InlineData(0.75, 1234.5)]
    public void A_stretched_sine_keeps_its_pitch_and_loudness_and_makes_no_click_at_block_edges(double speed, double hz)
    {
        const int channels = 2;
        var frames = TimeStretch.BlockFrames(speed) * 4 + 12345; // several block edges and a short last block
        var output = TimeStretch.Stretch(Sine(hz, frames, channels), channels, Rate, speed);

        Assert.Equal((long)Math.Round(frames / speed) * channels, output.Length);
        var edge = 2048; // the first and last frames have less context
        for (var c = 0; c < channels; c++)
        {
            var y = Channel(output, channels, c);
            var measured = ZeroCrossingHz(y, edge, y.Length - edge);
            Assert.True(Math.Abs(measured - hz) / hz < 0.005, $"speed {speed}, channel {c}: {measured:F2} Hz instead of {hz} Hz");

            // The tone's own largest step is 2π f / rate × amplitude; a click or a dropout is far above it.
            var toneStep = 2 * Math.PI * hz / Rate * 0.5;
            var worst = 0.0;
            var worstAt = 0;
            for (var i = edge; i < y.Length - edge; i++)
            {
                var step = Math.Abs(y[i] - y[i - 1]);
                if (step > worst) (worst, worstAt) = (step, i);
            }
            Assert.True(worst < toneStep * 1.5, $"speed {speed}, channel {c}: a step of {worst:F4} at frame {worstAt} (the tone's is {toneStep:F4})");

            // Loudness in 10 ms windows stays that of the tone (RMS 0.354), across every block edge too.
            const int window = 441;
            for (var i = edge; i + window < y.Length - edge; i += window / 2)
            {
                double sum = 0;
                for (var k = i; k < i + window; k++) sum += y[k] * y[k];
                var rms = Math.Sqrt(sum / window);
                Assert.True(rms is > 0.30 and < 0.40, $"speed {speed}, channel {c}: RMS {rms:F3} at frame {i}");
            }
        }
    }

    [Theory]
    [InlineData(1, 0.5)]
    [InlineData(32 * 550, 0.55)]
    [InlineData(32 * 1450 + 1, 1.45)]
    [InlineData(100_001, 1.05)]
    public void The_output_is_exactly_the_input_length_over_the_speed(int frames, double speed)
    {
        var output = TimeStretch.Stretch(Sine(300, frames, 1), 1, Rate, speed);
        Assert.Equal((long)Math.Round(frames / speed), output.Length);
        Assert.All(output, v => Assert.True(float.IsFinite(v)));
    }
}
