namespace Composer;

/// <summary>
/// Renders an arrangement to stereo, block by block, so memory stays bounded however long the song is. The song
/// is cut into stretches (the blocks) rendered a few at a time in parallel; each stretch renders every note that
/// sounds in it from the note's own start (so filters and envelopes are the same as in one long pass) and writes
/// only its own samples, so the result does not depend on threads or on the stretch length. Effects run over the
/// stretches in order with their state carried across, and mastering, which needs the loudness and the peak of the
/// whole song, reads the mix back from a <see cref="MixStore"/> twice.
/// </summary>
internal static class Synthesizer
{
    private const int BarsPerStretch = 4;
    private const float TargetRms = 0.2f;
    private const float Knee = 0.6f;
    public const float PeakLevel = 0.891f;
    private const int MasterBlock = 1 << 14;

    /// <summary>Stretches rendered side by side: enough to keep cores busy, few enough to bound memory.</summary>
    private static readonly int StretchesInFlight = Math.Clamp(Environment.ProcessorCount, 1, 4);

    /// <summary>
    /// About how many bytes rendering a song at this tempo holds at once: the stretch buffers in flight (taking the
    /// longest note as a stretch long) and the effects' wet buffers. The mix itself streams through a file.
    /// </summary>
    public static long WorkingBytes(double bpm)
    {
        var stretchFrames = new SongTiming(bpm, SongRenderer.SampleRate, 0).SlotStart(BarsPerStretch * 4);
        const int floatsPerStretchFrame = 2 + 2 + 1 + 1 + 1; // note left/right, dry stereo, two sends, ducking
        return sizeof(float) * (long)stretchFrames * (StretchesInFlight * floatsPerStretchFrame + 4);
    }

    /// <summary>
    /// About how much work rendering <paramref name="song"/> is: the note samples rendered, counting a note again for
    /// every stretch it sounds in (each renders it from its own start). Long slow chords make a short song costly.
    /// </summary>
    public static long Work(Arrangement song)
    {
        var timing = song.Timing;
        var stretchFrames = timing.SlotStart(BarsPerStretch * 4);
        var frames = song.TotalFrames;
        long work = 0;
        foreach (var note in song.Notes)
        {
            var start = timing.TickStart(note.Tick);
            var length = Instruments.Frames(note, song.Style, timing);
            var end = Math.Min(frames, start + length);
            if (end <= start) continue;
            work += (long)length * ((end - 1) / stretchFrames - start / stretchFrames + 1);
        }
        return work;
    }

    /// <summary>The whole song in one array (tests, tools).</summary>
    public static float[] Render(Arrangement song, Action<double>? progress)
    {
        var stereo = new float[song.TotalFrames * 2];
        var store = new ArrayMixStore(stereo);
        Render(song, store, store, progress);
        return stereo;
    }

    /// <summary>Renders into <paramref name="output"/> in order, using <paramref name="store"/> for the unmastered mix.</summary>
    public static void Render(Arrangement song, MixStore store, IMixOutput output, Action<double>? progress)
    {
        var timing = song.Timing;
        var style = song.Style;
        var frames = song.TotalFrames;

        var notes = song.Notes;
        var starts = new int[notes.Count];
        var ends = new int[notes.Count];
        var maxFrames = 1;
        for (var i = 0; i < notes.Count; i++)
        {
            starts[i] = timing.TickStart(notes[i].Tick);
            var length = Instruments.Frames(notes[i], style, timing);
            ends[i] = Math.Min(frames, starts[i] + length);
            maxFrames = Math.Max(maxFrames, length);
        }

        var ducking = style.Sidechain > 0 ? new Ducking(song, starts, style.Sidechain) : null;
        var reverbL = new Reverb(0, timing.SampleRate);
        var reverbR = new Reverb(23, timing.SampleRate);
        var echo = new PingPongDelay(timing.TicksToSamples(3), style.DelayFeedback);
        var ret = style.ReverbReturn;

        var stretchFrames = timing.SlotStart(BarsPerStretch * 4);
        var stretches = (frames + stretchFrames - 1) / stretchFrames;
        var blocks = new Block[Math.Min(StretchesInFlight, Math.Max(1, stretches))];
        for (var b = 0; b < blocks.Length; b++) blocks[b] = new Block(stretchFrames, maxFrames, ducking is not null);
        var wet = new Wet(stretchFrames);
        double sum = 0;
        var done = 0;

        for (var first = 0; first < stretches; first += blocks.Length)
        {
            var count = Math.Min(blocks.Length, stretches - first);
            Parallel.For(0, count, b =>
            {
                var from = (first + b) * stretchFrames;
                RenderStretch(song, starts, ends, maxFrames, ducking, from, Math.Min(frames, from + stretchFrames), blocks[b]);
                progress?.Invoke(0.8 * Interlocked.Increment(ref done) / stretches);
            });
            for (var b = 0; b < count; b++)
            {
                var block = blocks[b];
                var n = block.Frames;
                Parallel.Invoke(
                    () => reverbL.Process(block.ReverbSend.AsSpan(0, n), wet.ReverbL.AsSpan(0, n)),
                    () => reverbR.Process(block.ReverbSend.AsSpan(0, n), wet.ReverbR.AsSpan(0, n)),
                    () => echo.Process(block.DelaySend.AsSpan(0, n), wet.EchoL.AsSpan(0, n), wet.EchoR.AsSpan(0, n)));
                var dry = block.Dry;
                for (var i = 0; i < n; i++)
                {
                    dry[2 * i] += wet.ReverbL[i] * ret + wet.EchoL[i];
                    dry[2 * i + 1] += wet.ReverbR[i] * ret + wet.EchoR[i];
                }
                // Summed in the song's own order, so the level is the same whatever the block size.
                for (var i = 0; i < 2 * n; i++) sum += (double)dry[i] * dry[i];
                store.Write(dry.AsSpan(0, 2 * n));
            }
        }
        progress?.Invoke(0.9);
        Master(store, output, frames, sum, timing.SampleRate);
    }

    // The song's own buffers, not the shared pool's: they go when the song is done instead of staying pooled.
    private sealed class Block(int stretchFrames, int noteFrames, bool ducked)
    {
        public readonly float[] Left = new float[noteFrames];
        public readonly float[] Right = new float[noteFrames];
        public readonly float[] Dry = new float[2 * stretchFrames];
        public readonly float[] ReverbSend = new float[stretchFrames];
        public readonly float[] DelaySend = new float[stretchFrames];
        public readonly float[]? Duck = ducked ? new float[stretchFrames] : null;
        public int Frames;
    }

    private sealed class Wet(int stretchFrames)
    {
        public readonly float[] ReverbL = new float[stretchFrames];
        public readonly float[] ReverbR = new float[stretchFrames];
        public readonly float[] EchoL = new float[stretchFrames];
        public readonly float[] EchoR = new float[stretchFrames];
    }

    private static void RenderStretch(Arrangement song, int[] starts, int[] ends, int maxFrames, Ducking? ducking, int from, int to, Block block)
    {
        var style = song.Style;
        var timing = song.Timing;
        var notes = song.Notes;
        var n = to - from;
        block.Frames = n;
        Array.Clear(block.Dry, 0, 2 * n);
        Array.Clear(block.ReverbSend, 0, n);
        Array.Clear(block.DelaySend, 0, n);
        if (block.Duck is { } gain) ducking!.Fill(from, gain.AsSpan(0, n));
        for (var i = 0; i < notes.Count; i++)
        {
            if (starts[i] >= to || ends[i] <= from) continue;
            var note = notes[i];
            var length = Instruments.Frames(note, style, timing);
            var l = block.Left.AsSpan(0, length);
            var r = block.Right.AsSpan(0, length);
            var seed = (uint)(song.Recipe.Seed * 2654435761UL) ^ (uint)(i * 0x9E3779B1u) ^ 0x1234567u;
            Instruments.Render(note, seed, style, timing, l, r);
            var duck = note.Track is Track.Bass or Track.Chords or Track.Arp ? block.Duck : null;
            Mix(note, style, starts[i], from, Math.Max(from, starts[i]), Math.Min(to, ends[i]), l, Instruments.IsStereo(note.Track) ? r : l,
                duck, block);
        }
    }

    /// <summary>
    /// Gain that dips on every kick and recovers over about a tenth of a second: the "pumping" of
    /// dance music, which also keeps bass and chords from masking the kick. Worked out per block: each kick's
    /// curve is replayed from its own start, so a block sees exactly the values one pass over the song would give.
    /// </summary>
    private sealed class Ducking
    {
        private readonly int _frames;
        private readonly int _attack;
        private readonly float _recover;
        private readonly int[] _start;
        private readonly int[] _end;
        private readonly float[] _dip;

        public Ducking(Arrangement song, int[] starts, float depth)
        {
            _frames = song.TotalFrames;
            _attack = (int)(0.004 * song.Timing.SampleRate);
            _recover = DMath.DecayCoefficient(0.09, song.Timing.SampleRate);
            var start = new List<int>();
            var end = new List<int>();
            var dip = new List<float>();
            for (var i = 0; i < song.Notes.Count; i++)
            {
                if (song.Notes[i].Track != Track.Kick) continue;
                var d0 = depth * song.Notes[i].Velocity;
                var d = d0;
                var t = starts[i];
                for (; t < _frames && d > 0.002f; t++)
                    if (t - starts[i] >= _attack) d *= _recover;
                start.Add(starts[i]);
                end.Add(t);
                dip.Add(d0);
            }
            _start = start.ToArray();
            _end = end.ToArray();
            _dip = dip.ToArray();
        }

        public void Fill(int from, Span<float> gain)
        {
            gain.Fill(1f);
            var to = from + gain.Length;
            for (var j = 0; j < _start.Length; j++)
            {
                if (_start[j] >= to || _end[j] <= from) continue;
                var s = _start[j];
                var d = _dip[j];
                for (var t = s; t < _end[j] && t < to; t++)
                {
                    var k = t - s;
                    // A few milliseconds' ramp into the dip, so ducked parts do not click.
                    var g = 1f - (k < _attack ? d * k / _attack : d);
                    if (t >= from && g < gain[t - from]) gain[t - from] = g;
                    if (k >= _attack) d *= _recover;
                }
            }
        }
    }

    private static void Mix(in Note n, StylePreset style, int noteStart, int blockStart, int from, int to, ReadOnlySpan<float> l, ReadOnlySpan<float> r,
        float[]? duck, Block block)
    {
        var mix = style.MixOf(n.Track);
        var gl = Dsp.PanLeft(mix.Pan) * mix.Gain;
        var gr = Dsp.PanRight(mix.Pan) * mix.Gain;
        var rs = mix.Reverb * mix.Gain * 0.5f;
        var ds = mix.Delay * mix.Gain * 0.5f;
        var dry = block.Dry;
        var reverbSend = block.ReverbSend;
        var delaySend = block.DelaySend;
        for (var t = from; t < to; t++)
        {
            var k = t - noteStart;
            var o = t - blockStart;
            var a = l[k];
            var b = r[k];
            if (duck is not null)
            {
                a *= duck[o];
                b *= duck[o];
            }
            dry[2 * o] += a * gl;
            dry[2 * o + 1] += b * gr;
            var m = a + b;
            reverbSend[o] += m * rs;
            delaySend[o] += m * ds;
        }
    }

    /// <summary>Level to a fixed loudness, round off peaks with a soft knee, then leave 1 dB of headroom.</summary>
    private static void Master(MixStore store, IMixOutput output, int frames, double sum, int sampleRate)
    {
        var samples = 2 * frames;
        var rms = Math.Sqrt(sum / Math.Max(1, samples));
        var gain = rms > 1e-9 ? (float)(TargetRms / rms) : 1f;
        var buffer = new float[Math.Min(MasterBlock, Math.Max(2, samples))];

        // First read: the peak after the knee.
        var peak = 0f;
        store.Rewind();
        for (var done = 0; done < samples;)
        {
            var n = store.Read(buffer.AsSpan(0, Math.Min(buffer.Length, samples - done)));
            for (var i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Abs(Shape(buffer[i] * gain)));
            done += n;
        }

        // Second read: the same shaped samples, normalised and faded out at the end.
        var norm = peak > 1e-9f ? PeakLevel / peak : 1f;
        var fade = Math.Min(frames, sampleRate);
        store.Rewind();
        for (var done = 0; done < samples;)
        {
            var n = store.Read(buffer.AsSpan(0, Math.Min(buffer.Length, samples - done)));
            for (var i = 0; i < n; i += 2)
            {
                var g = norm;
                var fromEnd = frames - (done + i) / 2;
                if (fromEnd < fade) g *= (float)fromEnd / fade;
                buffer[i] = Shape(buffer[i] * gain) * g;
                buffer[i + 1] = Shape(buffer[i + 1] * gain) * g;
            }
            output.Write(buffer.AsSpan(0, n));
            done += n;
        }
    }

    private static float Shape(float x)
    {
        var ax = MathF.Abs(x);
        if (ax > Knee) x = MathF.CopySign(Knee + (1f - Knee) * DMath.SoftClip((ax - Knee) / (1f - Knee)), x);
        return x;
    }
}
