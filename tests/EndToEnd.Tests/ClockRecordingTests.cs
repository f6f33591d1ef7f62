using System.Diagnostics;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// The music clock against what the sound output really played: a song plays into a private PulseAudio null sink
/// whose monitor is recorded with parec, while the game prints which sample of the song it says is heard at which
/// moment (`--print-clock`). Each printed moment is found in the recording by matching the song's own samples there,
/// and the gap between the two timelines must follow one straight line (the device's own rate), also while the
/// machine is loaded on purpose for a few seconds (busy threads on every core). A clock that glided back after an
/// underrun or a late start was off by several ms for seconds under such load (see README, "Memory and CPU").
/// </summary>
[Collection(Timing.Name)]
public sealed class ClockRecordingTests : WindowTest
{
    private const int Rate = 44100;
    /// <summary>Samples matched at each printed moment (46 ms: enough music to be found in one place only).</summary>
    private const int Template = 2048;
    /// <summary>How far around the expected place a moment is looked for, either way.</summary>
    private const int SearchSamples = 882; // 20 ms
    /// <summary>Largest move of the clock's line against the recording, in ms: a step the judge would feel is a few ms.</summary>
    private const double MaxExcursionMs = 1.0;

    /// <summary>Eight seconds of music on a quiet machine: the start and the steady line, short enough for every run.</summary>
    [SkippableFact]
    public void The_music_clock_follows_the_recorded_output()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no display (DISPLAY is not set); CI runs these under xvfb-run");
        Skip.IfNot(PrivatePulse.Installed && File.Exists("/usr/bin/parec"), "pulseaudio or parec is not installed (CI installs them)");
        Measure(loadFrom: 0, loadTo: 0, until: 8);
    }

    /// <summary>
    /// Fourteen seconds with every core busy twice over from 4 s to 9 s: run by hand (RHYTHM_CLOCK_RECORDING=1), since
    /// the load it makes on purpose would slow whatever runs beside it.
    /// </summary>
    [SkippableFact]
    public void The_music_clock_follows_the_recorded_output_also_under_load()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no display (DISPLAY is not set); CI runs these under xvfb-run");
        Skip.IfNot(PrivatePulse.Installed && File.Exists("/usr/bin/parec"), "pulseaudio or parec is not installed (CI installs them)");
        Skip.IfNot(Environment.GetEnvironmentVariable("RHYTHM_CLOCK_RECORDING") == "1",
            "a long measurement under load, run by hand (RHYTHM_CLOCK_RECORDING=1)");
        Measure(loadFrom: 4, loadTo: 9, until: 14);
    }

    private static void Measure(double loadFrom, double loadTo, double until)
    {
        using var pulse = new PrivatePulse();
        pulse.Start();

        var work = Directory.CreateTempSubdirectory("e2e-clock-recording-").FullName;
        var recordingPath = Path.Combine(work, "output.raw");
        var record = new ProcessStartInfo("sh", $"-c \"exec parec --device=private.monitor --rate={Rate} --channels=1 --format=s16le --raw --latency-msec=1000 > '{recordingPath}'\"")
        {
            UseShellExecute = false,
        };
        record.Environment["PULSE_SERVER"] = pulse.Server;
        using var recorder = Process.Start(record)!;
        var recordingStarted = Now();

        // The shots and hits off: the output is then the song alone, which can be found in the recording sample for sample.
        Directory.CreateDirectory(Path.Combine(work, "data"));
        File.WriteAllText(Path.Combine(work, "data", "settings.json"), """{ "player.effectsVolume": { "float": 0 } }""");
        var start = GameProcess.StartInfo(work, ["--data-dir", "data", "--song", "101", "--autoplay", "--print-clock", "--seconds", "90"]);
        start.Environment["PULSE_SERVER"] = pulse.Server;
        using var game = Process.Start(start)!;
        var clock = new List<(long Ns, int Sample)>();
        var output = new Thread(() =>
        {
            while (game.StandardOutput.ReadLine() is { } line)
            {
                var w = line.Split(' ');
                if (w[0] == "clock" && w.Length == 3) lock (clock) clock.Add((long.Parse(w[1]), int.Parse(w[2])));
            }
        }) { IsBackground = true };
        var errors = new List<string>();
        var errorReader = new Thread(() => { while (game.StandardError.ReadLine() is { } line) lock (errors) errors.Add(line); }) { IsBackground = true };
        output.Start();
        errorReader.Start();

        (long Ns, int Sample)[] Lines() { lock (clock) return clock.ToArray(); }
        var startBy = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < startBy && Lines().Length == 0 && !game.HasExited) Thread.Sleep(20);
        Assert.True(Lines().Length > 0, "the music never started: " + string.Join(" | ", errors.TakeLast(5)));
        double MusicSeconds() => (Now() - Lines()[0].Ns) / 1e9;

        // Steady, then every core busy twice over for a while, then steady again.
        while (MusicSeconds() < loadFrom) Thread.Sleep(20);
        var loadStart = Now();
        if (loadTo > loadFrom)
            using (var load = new Load(2 * Environment.ProcessorCount))
                while (MusicSeconds() < loadTo) Thread.Sleep(20);
        var loadEnd = Now();
        while (MusicSeconds() < until) Thread.Sleep(20);
        game.Kill();
        game.WaitForExit();
        var recordingStopped = Now();
        recorder.Kill();
        recorder.WaitForExit();

        // Kept beside the recording for a look afterwards: each moment and song sample, then when recording and load began.
        File.WriteAllLines(Path.Combine(work, "clock.txt"), Lines().Select(l => $"{l.Ns} {l.Sample}").Append($"rec {recordingStarted} load {loadStart} {loadEnd}"));
        var music = MonoWav(SongMusic(Path.Combine(work, "data"), 101));
        var recording = MonoRaw(File.ReadAllBytes(recordingPath));
        var lines = Lines().Where(l => l.Sample > Rate && l.Sample + Template < music.Length).ToArray();
        Assert.True(lines.Length > 3 * (until - 1), $"only {lines.Length} clock lines in {until} s of music");

        // Where the recording holds the samples the game says are heard at a moment, in seconds of the recording,
        // minus that moment: the same for every moment when the clock follows the output.
        double? Gap(long ns, int sample, int expected, int search)
        {
            var found = Find(recording, music.AsSpan(sample, Template), expected, search);
            return found is int at ? (double)at / Rate - (ns - recordingStarted) / 1e9 : null;
        }
        // The output's start is not known (parec takes a second or two to connect): the first moment is placed by the
        // loudness envelope over 0.6 s, which the song's repeated bars cannot fool as a few ms of waveform can, and
        // every moment is then placed to the sample within 20 ms of where that puts it.
        var first = lines[0];
        var envelopeAt = Envelope.Find(Envelope.Of(recording), Envelope.Of(music), first.Sample, (first.Ns - recordingStarted) / 1e9, -4.0, 1.0)
            ?? throw new Xunit.Sdk.XunitException("the song is not in the recording");
        // The envelope can still land a beat off (it did by 218 ms), so the first moment is then placed by half a
        // second of waveform within 0.3 s of it, which one repeated beat cannot match.
        var coarse = Match(recording, music.AsSpan(first.Sample, Math.Min(Rate / 2, music.Length - first.Sample)),
            (int)Math.Round(((first.Ns - recordingStarted) / 1e9 + envelopeAt) * Rate), (int)(0.3 * Rate));
        if (coarse.Score < 0.9) throw new Xunit.Sdk.XunitException($"the first printed moment is not in the recording near {envelopeAt * 1000:0} ms (best {coarse.Score:0.00})");
        var anchor = Gap(first.Ns, first.Sample, coarse.At, SearchSamples)
            ?? throw new Xunit.Sdk.XunitException($"the first printed moment is not in the recording near {envelopeAt * 1000:0} ms");
        var gaps = new List<(double Seconds, bool Loaded, double GapMs)>();
        foreach (var (ns, sample) in lines)
        {
            var expected = (int)Math.Round(((ns - recordingStarted) / 1e9 + anchor) * Rate);
            if (Gap(ns, sample, expected, SearchSamples) is double gap)
                gaps.Add(((ns - first.Ns) / 1e9, ns >= loadStart && ns < loadEnd, gap * 1000));
        }
        Assert.True(gaps.Count >= lines.Length * 9 / 10, $"only {gaps.Count} of {lines.Length} printed moments were found in the recording (anchor {anchor * 1000:0.0} ms, {recording.Length / (double)Rate:0.00} s recorded in {(recordingStopped - recordingStarted) / 1e9:0.00} s, lines {string.Join(" ", lines.Take(6).Select(l => $"{l.Ns}/{l.Sample}"))}): "
            + string.Join(", ", lines.Select(l => Match(recording, music.AsSpan(l.Sample, Template), (int)Math.Round(((l.Ns - recordingStarted) / 1e9 + anchor) * Rate), Rate / 2))
                .Select((m, i) => $"{(lines[i].Ns - first.Ns) / 1e9:0.0}:{(m.At - (int)Math.Round(((lines[i].Ns - recordingStarted) / 1e9 + anchor) * Rate)) / 44.1:0.0}ms/{m.Score:0.00}")));

        // The output device keeps its own rate (this sink ran some 450 ppm fast of the system clock, so the song sat
        // half a millisecond a second further on in the recording than nominal): the clock must follow that device,
        // so it is judged against the straight line through the moments after the first half second, the recording's
        // latency and rate being the same all through.
        var judged = gaps.Where(g => g.Seconds >= 0.5).ToArray();
        var (slope, intercept) = Fit(judged.Select(g => (g.Seconds, g.GapMs)).ToArray());
        double Off((double Seconds, bool Loaded, double GapMs) g) => g.GapMs - (intercept + slope * g.Seconds);
        var worst = judged.MaxBy(g => Math.Abs(Off(g)));
        var table = string.Join(", ", gaps.Select(g => $"{g.Seconds:0.0}{(g.Loaded ? "*" : "")}:{Off(g):+0.00;-0.00;0.00}"));
        Console.WriteLine($"clock against the recording (anchor {anchor * 1000:0.0} ms; ms from the fitted line, device rate {slope * 1000:+0;-0} ppm, * under load): {table}");
        Assert.True(Math.Abs(Off(worst)) < MaxExcursionMs,
            $"the music clock moved {Off(worst):+0.00;-0.00} ms against the recorded output at {worst.Seconds:0.0} s{(worst.Loaded ? " (under load)" : "")} (device rate {slope * 1000:+0;-0} ppm): {table}");
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    private static (double Slope, double Intercept) Fit((double X, double Y)[] points)
    {
        var mx = points.Average(p => p.X);
        var my = points.Average(p => p.Y);
        var sxx = points.Sum(p => (p.X - mx) * (p.X - mx));
        var slope = sxx > 0 ? points.Sum(p => (p.X - mx) * (p.Y - my)) / sxx : 0;
        return (slope, my - slope * mx);
    }

    /// <summary>Where <paramref name="template"/> lies in <paramref name="signal"/>, within <paramref name="search"/> of <paramref name="expected"/>; null when no place matches it well.</summary>
    private static int? Find(float[] signal, ReadOnlySpan<float> template, int expected, int search)
    {
        var (at, best) = Match(signal, template, expected, search);
        return best > 0.9 ? at : null;
    }

    private static (int At, double Score) Match(float[] signal, ReadOnlySpan<float> template, int expected, int search)
    {
        double energy = 0;
        foreach (var t in template) energy += t * t;
        if (energy < 1e-3) return (-1, 0); // a quiet stretch cannot be placed
        var best = double.NegativeInfinity;
        var at = -1;
        for (var lag = Math.Max(0, expected - search); lag <= Math.Min(signal.Length - template.Length, expected + search); lag++)
        {
            double dot = 0, own = 0;
            var part = signal.AsSpan(lag, template.Length);
            for (var i = 0; i < template.Length; i++)
            {
                dot += part[i] * template[i];
                own += part[i] * part[i];
            }
            var score = own > 0 ? dot / Math.Sqrt(own * energy) : 0;
            if (score > best)
            {
                best = score;
                at = lag;
            }
        }
        return (at, best);
    }

    private static string SongMusic(string data, uint id)
    {
        foreach (var manifest in Directory.EnumerateFiles(Path.Combine(data, "song-cache"), "song.json", SearchOption.AllDirectories))
            if (JsonDocument.Parse(File.ReadAllText(manifest)).RootElement.GetProperty("id").GetUInt32() == id)
                return Path.Combine(Path.GetDirectoryName(manifest)!, "music.wav");
        throw new FileNotFoundException($"no song {id} in {data}/song-cache");
    }

    /// <summary>A 16-bit WAV file's samples, its channels averaged.</summary>
    private static float[] MonoWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var channels = BitConverter.ToInt16(bytes, 22);
        var p = 12;
        while (System.Text.Encoding.ASCII.GetString(bytes, p, 4) != "data") p += 8 + BitConverter.ToInt32(bytes, p + 4);
        var length = BitConverter.ToInt32(bytes, p + 4);
        var frames = length / 2 / channels;
        var mono = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            float sum = 0;
            for (var c = 0; c < channels; c++) sum += BitConverter.ToInt16(bytes, p + 8 + 2 * (f * channels + c));
            mono[f] = sum / channels / 32768f;
        }
        return mono;
    }

    private static float[] MonoRaw(byte[] bytes)
    {
        var mono = new float[bytes.Length / 2];
        for (var i = 0; i < mono.Length; i++) mono[i] = BitConverter.ToInt16(bytes, 2 * i) / 32768f;
        return mono;
    }

    private static long Now() => (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));

    /// <summary>Mean loudness in blocks of 64 samples.</summary>
    private static class Envelope
    {
        private const int Block = 64;
        private const int Width = 400; // 0.58 s

        public static float[] Of(float[] signal)
        {
            var env = new float[signal.Length / Block];
            for (var b = 0; b < env.Length; b++)
            {
                float sum = 0;
                for (var i = 0; i < Block; i++) sum += MathF.Abs(signal[b * Block + i]);
                env[b] = sum / Block;
            }
            return env;
        }

        /// <summary>
        /// Seconds from a moment to where its song sample lies in the recording, looked for between
        /// <paramref name="from"/> and <paramref name="to"/> seconds; null when nothing matches well.
        /// </summary>
        public static double? Find(float[] recording, float[] music, int sample, double momentSeconds, double from, double to)
        {
            var k = sample / Block;
            if (k + Width > music.Length) return null;
            var t = music.AsSpan(k, Width);
            var expected = (int)(momentSeconds * Rate / Block);
            var best = double.NegativeInfinity;
            var at = 0;
            for (var j = Math.Max(0, expected + (int)(from * Rate / Block)); j <= Math.Min(recording.Length - Width, expected + (int)(to * Rate / Block)); j++)
            {
                var score = Pearson(recording.AsSpan(j, Width), t);
                if (score > best) (best, at) = (score, j);
            }
            return best > 0.8 ? (double)(at - expected) * Block / Rate : null;
        }

        private static double Pearson(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
        {
            double ma = 0, mb = 0;
            for (var i = 0; i < a.Length; i++) { ma += a[i]; mb += b[i]; }
            ma /= a.Length;
            mb /= b.Length;
            double ab = 0, aa = 0, bb = 0;
            for (var i = 0; i < a.Length; i++)
            {
                ab += (a[i] - ma) * (b[i] - mb);
                aa += (a[i] - ma) * (a[i] - ma);
                bb += (b[i] - mb) * (b[i] - mb);
            }
            return ab / Math.Sqrt(aa * bb + 1e-30);
        }
    }

    /// <summary>Threads that spin until disposed.</summary>
    private sealed class Load : IDisposable
    {
        private volatile bool _stop;
        private readonly Thread[] _threads;

        public Load(int threads)
        {
            _threads = Enumerable.Range(0, threads).Select(_ => new Thread(() => { while (!_stop) { } }) { IsBackground = true }).ToArray();
            foreach (var t in _threads) t.Start();
        }

        public void Dispose()
        {
            _stop = true;
            foreach (var t in _threads) t.Join();
        }
    }
}
