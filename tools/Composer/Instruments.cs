/*
 * Turns one note into audio by picking a synthesis routine from its track: drums and effects have
 * their own envelopes and noise, while pitched parts share Tone. Frames gives the buffer length,
 * then Render fills the buffers and fades their last samples. Both go through Gate and Voice, so
 * the length worked out and the note rendered agree. Running state lives in the locals of one call
 * and randomness comes from the seed, so notes can be rendered in any order.
 */
namespace Composer;

/// <summary>
/// Renders single notes into scratch buffers, from the note's first sample. A note's length is known
/// before it is rendered (<see cref="Frames"/>), so the parallel renderer can tell which notes reach
/// into which stretch of the song.
/// </summary>
internal static class Instruments
{
    /// <summary>
    /// Samples between updates of filter cutoffs and vibrato, which cost too much to redo per
    /// sample. Tone's filter decay is scaled by it, so a new value changes the step size but not
    /// the decay time.
    /// </summary>
    private const int BlockSize = 16;
    /// <summary>Time constants a decay runs before the note is cut (e^-6.9 ≈ −60 dB).</summary>
    private const double TailConstants = 6.9;

    /// <summary>
    /// Must match what the voices write: for these tracks right has to be as long as left, for the
    /// others it is left untouched and may be empty.
    /// </summary>
    public static bool IsStereo(Track track) => track is Track.Chords or Track.Lead or Track.Arp or Track.Crash or Track.Riser;

    /// <summary>
    /// Percussion length comes from the preset's decay times and ignores n.Length; a 0.2 s decay at
    /// 48000 Hz gives about 0.2 × 6.9 × 48000 = 66240 samples.
    /// </summary>
    public static int Frames(in Note n, StylePreset style, SongTiming timing)
    {
        var sr = timing.SampleRate;
        // Crash and Impact stop after five time constants (5.5 s and 4 s); their 1.1 and 0.8
        // repeat the decays inside those methods and must change together. A clap gets 0.03 s more
        // because its noise tail only starts after three 9 ms bursts.
        return n.Track switch
        {
            Track.Kick => (int)(style.Kick.AmpDecay * TailConstants * sr),
            Track.Snare => (int)((Math.Max(style.Snare.NoiseDecay, style.Snare.ToneDecay) * TailConstants + (style.Snare.Clap ? 0.03 : 0)) * sr),
            Track.ClosedHat => (int)(style.Hats.ClosedDecay * TailConstants * sr),
            Track.OpenHat => (int)(style.Hats.OpenDecay * TailConstants * sr),
            Track.Crash => (int)(1.1 * 5 * sr),
            Track.Impact => (int)(0.8 * 5 * sr),
            Track.Riser => timing.TicksToSamples(n.Length) + (int)(0.05 * sr),
            _ => Gate(n, timing) + (int)(Voice(n.Track, style).Release * TailConstants * sr),
        };
    }

    /// <summary>
    /// Samples the note is held before its release starts. Frames adds the release tail to this
    /// same value, so Tone has room for both.
    /// </summary>
    private static int Gate(in Note n, SongTiming timing)
    {
        // Already in samples, despite the name.
        var ticks = timing.TicksToSamples(n.Length);
        // Sustained parts tie into the next note; short parts leave a small gap.
        var fraction = n.Track is Track.Chords or Track.Bass && n.Length >= 8 ? 1.0 : 0.9;
        // At least one held sample is needed: Tone takes its release level from the held part, so
        // a gate of zero would leave the note silent.
        return Math.Max(1, (int)(ticks * fraction));
    }

    /// <summary>
    /// Tracks without a case of their own get the lead voice.
    /// </summary>
    private static VoiceParams Voice(Track track, StylePreset style) => track switch
    {
        Track.Bass => style.Bass,
        Track.Chords => style.Chords,
        Track.Arp => style.Arp,
        _ => style.Lead,
    };

    /// <summary>Renders <paramref name="frames"/> samples; mono tracks write only <paramref name="left"/>.</summary>
    public static void Render(in Note n, uint seed, StylePreset style, SongTiming timing, Span<float> left, Span<float> right)
    {
        var sr = timing.SampleRate;
        // Each voice overwrites its buffer for the whole length of left, so the buffers need no
        // clearing first.
        switch (n.Track)
        {
            case Track.Kick: Kick(left, style.Kick, n.Velocity, seed, sr); break;
            case Track.Snare: Snare(left, style.Snare, n.Velocity, seed, sr); break;
            case Track.ClosedHat: Hat(left, style.Hats, style.Hats.ClosedDecay, n.Velocity, seed, sr); break;
            case Track.OpenHat: Hat(left, style.Hats, style.Hats.OpenDecay, n.Velocity, seed, sr); break;
            case Track.Crash: Crash(left, right, n.Velocity, seed, sr); break;
            case Track.Impact: Impact(left, n.Velocity, seed, sr); break;
            case Track.Riser: Riser(left, right, n.Velocity, seed, sr); break;
            default: Tone(left, right, Voice(n.Track, style), n.Pitch, Gate(n, timing), n.Velocity, seed, sr, n.Track == Track.Bass); break;
        }
        // The tail is cut while still slightly above zero, so it is faded to avoid a click.
        FadeEnd(left);
        if (IsStereo(n.Track)) FadeEnd(right);
    }

    /// <summary>
    /// Linear ramp over the last 220 samples, from a factor of 1 down to 1/220. A shorter buffer is
    /// faded over its whole length, and an empty one is left alone.
    /// </summary>
    private static void FadeEnd(Span<float> buf)
    {
        var n = Math.Min(buf.Length, 220);
        var start = buf.Length - n;
        for (var i = 0; i < n; i++) buf[start + i] *= (float)(n - i) / n;
    }

    /// <summary>
    /// A sine whose pitch falls exponentially from StartHz to EndHz, with a 4 ms noise click on
    /// top, then soft clipping.
    /// </summary>
    public static void Kick(Span<float> out0, KickParams p, float velocity, uint seed, int sr)
    {
        var noise = new Noise(seed);
        var pitchEnv = 1f;
        var pitchCoef = DMath.DecayCoefficient(p.PitchDecay, sr);
        var amp = 1f;
        var ampCoef = DMath.DecayCoefficient(p.AmpDecay, sr);
        var start = (float)p.StartHz;
        var end = (float)p.EndHz;
        var clickLen = (int)(0.004 * sr);
        var drive = 1f + 3f * p.Drive;
        // Undoes the level change of the clipper, so a sine peak of 1 comes out at velocity
        // whatever the drive.
        var norm = 1f / DMath.SoftClip(drive);
        var phase = 0f;
        var invSr = 1f / sr;
        for (var i = 0; i < out0.Length; i++)
        {
            var f = end + (start - end) * pitchEnv;
            pitchEnv *= pitchCoef;
            // Phase is summed in cycles rather than computed from the time, so the moving pitch
            // bends the wave without jumps.
            phase = Dsp.Wrap(phase + f * invSr);
            var v = Dsp.Sine(phase) * amp;
            amp *= ampCoef;
            if (i < clickLen) v += noise.Next() * p.Click * (1f - (float)i / clickLen);
            out0[i] = DMath.SoftClip(v * drive) * norm * velocity;
        }
    }

    /// <summary>
    /// Mixes a decaying sine with noise. The noise is either high-passed with one decay or, for a
    /// clap, band-passed and shaped into bursts.
    /// </summary>
    public static void Snare(Span<float> out0, SnareParams p, float velocity, uint seed, int sr)
    {
        var noise = new Noise(seed);
        var hp = new Svf();
        hp.Set(p.NoiseHighPass, 0.1f, sr);
        var bp = new Svf();
        bp.Set(p.NoiseHighPass * 1.3, 0.35f, sr);
        var toneAmp = p.ToneLevel;
        var toneCoef = DMath.DecayCoefficient(p.ToneDecay, sr);
        var noiseAmp = p.NoiseLevel;
        var noiseCoef = DMath.DecayCoefficient(p.NoiseDecay, sr);
        var burstLen = (int)(0.009 * sr);
        var burstCoef = DMath.DecayCoefficient(0.004, sr);
        var burstEnv = 1f;
        var phase = 0f;
        var invSr = 1f / sr;
        var bit = new BitNoise(seed);
        for (var i = 0; i < out0.Length; i++)
        {
            // The tone's own envelope bends its pitch: a ToneLevel of 0.5 starts 15% sharp and
            // settles on ToneHz.
            var pitch = (float)p.ToneHz * (1f + 0.3f * toneAmp);
            phase = Dsp.Wrap(phase + pitch * invSr);
            var tone = Dsp.Sine(phase) * toneAmp;
            toneAmp *= toneCoef;
            var n = p.BitNoise ? bit.Next(i) : noise.Next();
            float body;
            if (p.Clap)
            {
                // Three quick bursts, then the tail: the first burst starts on the note's sample.
                float env;
                if (i < 3 * burstLen)
                {
                    // Integer division numbers the bursts 0, 1 and 2, so they start at 1, 0.85 and
                    // 0.7, and each decays until the next restarts it.
                    if (i % burstLen == 0) burstEnv = 1f - 0.15f * (i / burstLen);
                    else burstEnv *= burstCoef;
                    env = burstEnv;
                }
                else env = 0.7f * noiseAmp;
                // The tail's decay waits until the bursts are over. NoiseLevel scales only this
                // tail, not the bursts.
                if (i >= 3 * burstLen) noiseAmp *= noiseCoef;
                body = bp.Band(n) * 6f * env;
            }
            else
            {
                body = hp.High(n) * noiseAmp;
                noiseAmp *= noiseCoef;
            }
            out0[i] = (tone + body) * velocity;
        }
    }

    /// <summary>
    /// Closed and open hats differ only in the decay passed in, which must be the one Frames used
    /// for the track.
    /// </summary>
    public static void Hat(Span<float> out0, HatParams p, double decay, float velocity, uint seed, int sr)
    {
        var noise = new Noise(seed);
        var bit = new BitNoise(seed);
        var hp = new Svf();
        hp.Set(p.HighPass, 0.2f, sr);
        var amp = 1f;
        var coef = DMath.DecayCoefficient(decay, sr);
        for (var i = 0; i < out0.Length; i++)
        {
            var n = p.BitNoise ? bit.Next(i) : noise.Next();
            out0[i] = hp.High(n) * amp * velocity * 2f;
            amp *= coef;
        }
    }

    private static void Crash(Span<float> left, Span<float> right, float velocity, uint seed, int sr)
    {
        var nl = new Noise(seed);
        // A different but repeatable seed gives the right side its own noise, which makes the
        // crash sound wide.
        var nr = new Noise(seed ^ 0xA5A5A5A5u);
        var hl = new Svf();
        var hr = new Svf();
        hl.Set(4500, 0.25f, sr);
        hr.Set(4800, 0.25f, sr);
        var amp = 1f;
        var coef = DMath.DecayCoefficient(1.1, sr);
        var burst = 1f;
        var burstCoef = DMath.DecayCoefficient(0.05, sr);
        for (var i = 0; i < left.Length; i++)
        {
            // A slow 1.1 s wash plus a 0.05 s burst: the level starts at 1.3 × velocity and soon
            // falls to the 0.7 part.
            var a = (amp * 0.7f + burst * 0.6f) * velocity;
            left[i] = hl.High(nl.Next()) * a;
            right[i] = hr.High(nr.Next()) * a;
            amp *= coef;
            burst *= burstCoef;
        }
    }

    private static void Impact(Span<float> out0, float velocity, uint seed, int sr)
    {
        var noise = new Noise(seed);
        var lp = new Svf();
        lp.Set(2500, 0.1f, sr);
        var phase = 0f;
        var pitchEnv = 1f;
        var pitchCoef = DMath.DecayCoefficient(0.08, sr);
        var amp = 1f;
        var ampCoef = DMath.DecayCoefficient(0.8, sr);
        var nAmp = 1f;
        var nCoef = DMath.DecayCoefficient(0.12, sr);
        var hp = new Svf();
        hp.Set(1200, 0.2f, sr);
        var hit = 1f;
        var hitCoef = DMath.DecayCoefficient(0.035, sr);
        var invSr = 1f / sr;
        for (var i = 0; i < out0.Length; i++)
        {
            // The boom drops from 148 Hz towards 38 Hz.
            var f = 38f + 110f * pitchEnv;
            pitchEnv *= pitchCoef;
            phase = Dsp.Wrap(phase + f * invSr);
            // Boom and rumble, with a bright hit on top so the dodge cue cuts through the mix.
            var n = noise.Next();
            var v = Dsp.Sine(phase) * amp + lp.Low(n) * nAmp * 0.9f + hp.High(n) * hit * 0.8f;
            amp *= ampCoef;
            nAmp *= nCoef;
            hit *= hitCoef;
            out0[i] = DMath.SoftClip(v * 1.6f) * velocity;
        }
    }

    /// <summary>
    /// Band-passed noise that rises in pitch and level, with separate noise for each side.
    /// </summary>
    private static void Riser(Span<float> left, Span<float> right, float velocity, uint seed, int sr)
    {
        var nl = new Noise(seed);
        var nr = new Noise(seed ^ 0x5A5A5A5Au);
        var bl = new Svf();
        var br = new Svf();
        var n = left.Length;
        // The closing 50 ms fade fills the extra 0.05 s that Frames adds, so the swell peaks where
        // the note's written length ends.
        var fadeFrom = n - (int)(0.05 * sr);
        for (var i = 0; i < n; i++)
        {
            var x = (float)i / n;
            if (i % BlockSize == 0)
            {
                // Rises 4.6 octaves at an even musical rate: 250 Hz at the start, about 1230 Hz
                // halfway and about 6060 Hz at the end.
                var fc = 250.0 * DMath.Pow2(x * 4.6);
                bl.Set(fc, 0.5f, sr);
                br.Set(fc * 1.05, 0.5f, sr);
            }
            var a = x * x * velocity * (i >= fadeFrom ? (float)(n - i) / (n - fadeFrom) : 1f);
            left[i] = bl.Band(nl.Next()) * a * 1.5f;
            right[i] = br.Band(nr.Next()) * a * 1.5f;
        }
    }

    /// <summary>
    /// Pitched voice: oscillators, sub, low-pass filter, drive, then the amplitude envelope. With
    /// mono set, right is never written.
    /// </summary>
    public static void Tone(Span<float> left, Span<float> right, VoiceParams p, int pitch, int gate, float velocity, uint seed, int sr, bool mono)
    {
        var frames = left.Length;
        var freq = DMath.MidiToHz(pitch);
        var unison = Math.Max(1, p.Unison);
        Span<float> phases = stackalloc float[unison];
        Span<float> ratios = stackalloc float[unison];
        Span<float> gl = stackalloc float[unison];
        Span<float> gr = stackalloc float[unison];
        var rng = new Noise(seed);
        // Detuned copies add up in power rather than amplitude, so four of them are scaled by 1/2,
        // not 1/4.
        var norm = 1f / MathF.Sqrt(unison);
        for (var j = 0; j < unison; j++)
        {
            // Spaces the copies evenly from -1 to 1, for example -1, 0, 1 for three. One copy is
            // handled apart because the formula would divide by zero.
            var spread = unison == 1 ? 0.0 : 2.0 * j / (unison - 1) - 1.0;
            ratios[j] = (float)DMath.Pow2(spread * p.DetuneCents / 1200.0);
            // Random starts keep the copies from peaking together; a single oscillator starts at
            // zero, so its attack is the same each time.
            phases[j] = unison == 1 ? 0f : 0.5f + 0.5f * rng.Next();
            var pan = mono ? 0f : (float)spread * p.StereoSpread;
            gl[j] = Dsp.PanLeft(pan) * norm;
            gr[j] = Dsp.PanRight(pan) * norm;
        }

        var invSr = 1f / sr;
        var baseInc = (float)(freq / sr);
        // Moves the cutoff with the note, neutral at pitch 60: a KeyTrack of 0.5 at pitch 72 gives
        // a factor of 2^0.5 ≈ 1.41.
        var keyTrack = DMath.Pow2(p.KeyTrack * (pitch - 60) / 12.0);
        // A fixed cutoff at or above 0.4 × sr (19200 Hz at 48000) skips the filter; a positive
        // envelope keeps it on.
        var filterOn = p.Cutoff < 0.4 * sr || p.CutoffEnv > 0;
        var fl = new Svf();
        var fr = new Svf();
        var filterEnv = 1.0;
        // Applied once per block, so the exponent covers BlockSize samples.
        var filterCoef = DMath.Exp(-BlockSize / (p.CutoffDecay * sr));

        var attack = Math.Max(1, (int)(p.Attack * sr));
        var decayCoef = DMath.DecayCoefficient(p.Decay, sr);
        var releaseCoef = DMath.DecayCoefficient(p.Release, sr);
        var sustain = p.Sustain;
        var decayPart = 1f;
        var env = 0f;
        var release = 1f;
        var envAtGate = 0f;

        // Turns cents into a frequency ratio: 20 cents gives a depth of about 0.0116.
        var vibDepth = (float)(DMath.Pow2(p.VibratoCents / 1200.0) - 1.0);
        var vibRate = (float)p.VibratoRate;
        var vibDelay = Math.Max(1e-3, p.VibratoDelay);
        var vib = 1f;
        var subPhase = 0f;
        var subLevel = p.SubLevel;
        var fm = p.Wave == Wave.Fm;
        var modPhase = 0f;
        var modRatio = (float)p.FmRatio;
        var modEnv = (float)p.FmIndex;
        var modCoef = DMath.DecayCoefficient(p.FmDecay, sr);
        var pw = (float)p.PulseWidth;
        var drive = p.Drive > 0 ? 1f + 3f * p.Drive : 0f;
        var driveNorm = drive > 0 ? 1f / DMath.SoftClip(drive) : 1f;
        var gain = p.Gain * velocity;

        for (var i = 0; i < frames; i++)
        {
            if (i % BlockSize == 0)
            {
                var t = i * (double)invSr;
                if (vibDepth > 0)
                {
                    // Vibrato grows from nothing to full depth over the delay instead of waiting
                    // and then switching on.
                    var ramp = Math.Min(1.0, t / vibDelay);
                    vib = 1f + vibDepth * (float)ramp * Dsp.Sine(Dsp.Wrap((float)(t * vibRate)));
                }
                if (filterOn)
                {
                    var fc = p.Cutoff * keyTrack + p.CutoffEnv * filterEnv;
                    fl.Set(fc, p.Resonance, sr);
                    if (!mono) fr.Set(fc, p.Resonance, sr);
                    filterEnv *= filterCoef;
                }
            }

            // Amplitude: linear attack, exponential decay to sustain, exponential release after the gate.
            if (i < gate)
            {
                // The decay already runs during the attack, so the ramp ends exactly on the decay
                // curve and there is no step where the two branches meet.
                if (i < attack) env = (float)(i + 1) / attack * (sustain + (1f - sustain) * decayPart);
                else env = sustain + (1f - sustain) * decayPart;
                decayPart *= decayCoef;
                envAtGate = env;
            }
            else
            {
                release *= releaseCoef;
                // Release starts from the last held level, so a note let go during its attack does
                // not jump.
                env = envAtGate * release;
            }

            float l = 0f, r = 0f;
            if (fm)
            {
                // The FM voice uses only the first phase and skips the pan gains, so unison and
                // detune do not affect it and both sides are equal.
                var inc = baseInc * vib;
                phases[0] = Dsp.Wrap(phases[0] + inc);
                modPhase = Dsp.Wrap(modPhase + inc * modRatio);
                var v = Dsp.Sine(Dsp.Wrap(phases[0] + modEnv * Dsp.Sine(modPhase)));
                modEnv *= modCoef;
                l = v;
                r = v;
            }
            else
            {
                for (var j = 0; j < unison; j++)
                {
                    var inc = baseInc * ratios[j] * vib;
                    var ph = phases[j] + inc;
                    // One subtraction is enough as long as inc is below a full cycle.
                    if (ph >= 1f) ph -= 1f;
                    phases[j] = ph;
                    var v = Dsp.Oscillator(p.Wave, ph, inc, pw);
                    l += v * gl[j];
                    r += v * gr[j];
                }
            }
            if (subLevel > 0)
            {
                // Sine an octave below the note, equal on both sides; it follows the vibrato but
                // not the detune.
                subPhase = Dsp.Wrap(subPhase + baseInc * 0.5f * vib);
                var s = Dsp.Sine(subPhase) * subLevel;
                l += s;
                r += s;
            }
            if (filterOn)
            {
                l = fl.Low(l);
                if (!mono) r = fr.Low(r);
            }
            if (drive > 0)
            {
                l = DMath.SoftClip(l * drive) * driveNorm;
                if (!mono) r = DMath.SoftClip(r * drive) * driveNorm;
            }
            // The envelope comes after the drive, so the amount of distortion does not change as
            // the note fades.
            var a = env * gain;
            left[i] = l * a;
            if (!mono) right[i] = r * a;
        }
    }

    /// <summary>1-bit "console" noise from a 15-bit LFSR, stepped every few samples.</summary>
    private struct BitNoise(uint seed)
    {
        /// <summary>
        /// Keeps 15 bits and forces the lowest on, because a register of zero would feed back zero
        /// forever.
        /// </summary>
        private uint _lfsr = (seed & 0x7FFF) | 1;
        private float _value = 1f;

        public float Next(int i)
        {
            // Steps on even indexes and holds for the odd ones, so callers pass consecutive sample
            // indexes.
            if ((i & 1) == 0)
            {
                var bit = (_lfsr ^ (_lfsr >> 1)) & 1;
                // Feeds the XOR of the two lowest bits in at bit 14: a register of 1 becomes
                // 0x4000, whose low bit is 0, giving 0.8.
                _lfsr = (_lfsr >> 1) | (bit << 14);
                _value = (_lfsr & 1) == 0 ? 0.8f : -0.8f;
            }
            return _value;
        }
    }
}
