/*
 * Holds the built-in sound and look of the six song styles as immutable records, one shared static
 * instance per style. A caller asks For for a style's preset and reads the patterns, voices and
 * mix from it; Synthesizer takes its sidechain depth, reverb return, delay feedback and per-track
 * mix from the same record. The pattern strings and the mix table are positional, so a character's
 * index is its step in the bar and a row's index is its Track value. The init-only properties
 * cannot be reassigned, but the arrays they hold can still be written to, and such a write would
 * reach every later song in that style.
 */
namespace Composer;

/// <summary>
/// Everything a style decides: patterns (16 steps per bar), sounds, mix and looks.
/// Drum steps: 'x' full, 'o' medium, 'g' ghost, '.' none. Bass steps: 'r' root, 'o' octave up,
/// 'f' fifth, '-' hold the previous note, '.' rest. Chord steps: 'x' chord, '-' hold, '.' rest.
/// </summary>
internal sealed record StylePreset
{
    /// <summary>
    /// Has to agree with the arm of For that returns the preset, since nothing checks one against
    /// the other.
    /// </summary>
    public required SongStyle Style { get; init; }
    /// <summary>
    /// Four steps make one beat, so an 'x' at index 8 is the third beat of the bar. Kick notes do
    /// more than sound: when Sidechain is above 0, Synthesizer starts a gain dip at each of them,
    /// so moving a kick also moves the pumping of bass, chords and arpeggio.
    /// </summary>
    public required string KickPattern { get; init; }
    /// <summary>
    /// Ghost steps sit between the backbeats: Breakbeat's "....x..g....x.g." has full hits at steps
    /// 4 and 12 and ghosts at 7 and 14.
    /// </summary>
    public required string SnarePattern { get; init; }
    /// <summary>
    /// Swing shifts these steps too: the third step of a beat is delayed by the full Swing, the
    /// second and fourth by half of it.
    /// </summary>
    public required string ClosedHatPattern { get; init; }
    /// <summary>
    /// Required even for a style without open hats, which then spells out sixteen dots, as LoFi and
    /// Chiptune do.
    /// </summary>
    public required string OpenHatPattern { get; init; }
    /// <summary>
    /// A note lasts for its own step plus the '-' steps after it. "r-----..r---f-.." is a root of
    /// six steps, a rest of two, a root of four, a fifth of two and a rest of two.
    /// </summary>
    public required string BassPattern { get; init; }
    /// <summary>
    /// The presets that use Stabs each supply a ChordPattern; the Pad ones leave it at its default.
    /// </summary>
    public required ChordMode ChordMode { get; init; }
    /// <summary>
    /// The default strikes on the first step and holds the other fifteen, which is one chord for
    /// the whole bar, the same shape as Pad.
    /// </summary>
    public string ChordPattern { get; init; } = "x---------------";
    /// <summary>Arpeggio step in ticks; 0 = no arpeggio.</summary>
    public int ArpStep { get; init; }
    /// <summary>
    /// Off unless a preset sets it; LoFi and House do.
    /// </summary>
    public bool ChordSevenths { get; init; }
    /// <summary>Delay of offbeat eighths, in ticks.</summary>
    public double Swing { get; init; }
    /// <summary>
    /// The numbers are positional: start and end frequency, pitch decay, amplitude decay, click,
    /// drive. The first exceeds the second in all six presets, for example 160 down to 48 Hz in
    /// Synthwave, and swapping them would still compile.
    /// </summary>
    public required KickParams Kick { get; init; }
    /// <summary>
    /// The two presets with Clap set, House and Trance, also put the tone's frequency and level at
    /// 0, leaving only the noise part with any level.
    /// </summary>
    public required SnareParams Snare { get; init; }
    /// <summary>
    /// One set serves both hats, with the closed decay first and the open decay, longer in each
    /// preset, second.
    /// </summary>
    public required HatParams Hats { get; init; }
    /// <summary>
    /// Synthesizer ducks this voice, the chords and the arpeggio under the kick. Whatever a preset
    /// leaves out of a voice falls back to the VoiceParams defaults, such as a Unison of 1 and a
    /// KeyTrack of 0.3.
    /// </summary>
    public required VoiceParams Bass { get; init; }
    public required VoiceParams Chords { get; init; }
    /// <summary>
    /// Must be given even when ArpStep is 0 and the style has no arpeggio, as in LoFi, House and
    /// Breakbeat.
    /// </summary>
    public required VoiceParams Arp { get; init; }
    /// <summary>
    /// Not ducked, so the melody keeps its level through the kicks however deep Sidechain is.
    /// </summary>
    public required VoiceParams Lead { get; init; }
    /// <summary>
    /// The drop is in octaves, so each one doubles the starting pitch: Trance's 2.0 begins at four
    /// times the note's frequency and reaches the note after 0.06 seconds.
    /// </summary>
    public required GunParams Gun { get; init; }
    public required CoverMotif Motif { get; init; }
    /// <summary>
    /// Four colours in each preset, with components from 0 to 1.
    /// </summary>
    public required Rgb[] Palette { get; init; }
    /// <summary>Mix of each <see cref="Track"/>, indexed by its value.</summary>
    public required TrackMix[] Mix { get; init; }
    /// <summary>Relative weights of the melody's rhythm cells (see <see cref="SongComposer"/>).</summary>
    public required double[] MelodyCells { get; init; }
    /// <summary>Depth (0..1) of the dip in bass, chords and arpeggio on every kick.</summary>
    public float Sidechain { get; init; }
    /// <summary>
    /// Synthesizer multiplies the reverb output by this before adding it to the dry mix. The echo
    /// is added unscaled, so this changes the reverb alone, for all tracks at once.
    /// </summary>
    public float ReverbReturn { get; init; } = 0.9f;
    /// <summary>
    /// No preset overrides this, so the six styles share it. The echo time is fixed elsewhere at
    /// three ticks. Keep it below 1, or repeats would not die away.
    /// </summary>
    public float DelayFeedback { get; init; } = 0.35f;

    /// <summary>
    /// Relies on Track values running from 0 without gaps in the order of the rows. Lead, the
    /// eleventh row, is index 10; a missing row throws for the last track, while a reordered Track
    /// silently gives tracks each other's mix.
    /// </summary>
    public TrackMix MixOf(Track track) => Mix[(int)track];

    /// <summary>
    /// Breakbeat is the fallback arm, so an undefined value, or a new style without its own arm,
    /// gets Breakbeat instead of an exception. The result is the shared instance, not a copy.
    /// </summary>
    public static StylePreset For(SongStyle style) => style switch
    {
        SongStyle.Synthwave => Synthwave,
        SongStyle.LoFi => LoFi,
        SongStyle.House => House,
        SongStyle.Trance => Trance,
        SongStyle.Chiptune => Chiptune,
        _ => Breakbeat,
    };

    // Mix order follows Track: Kick, Snare, ClosedHat, OpenHat, Crash, Impact, Riser, Bass, Chords, Arp, Lead.
    private static TrackMix[] MixTable(params (float Gain, float Pan, float Reverb, float Delay)[] rows) =>
        rows.Select(r => new TrackMix(r.Gain, r.Pan, r.Reverb, r.Delay)).ToArray();

    // Cells: quarter, two eighths, dotted eighth + sixteenth, four sixteenths, half note, rest, offbeat eighth.
    private static readonly StylePreset Synthwave = new()
    {
        Style = SongStyle.Synthwave,
        Sidechain = 0.25f,
        KickPattern = "x.......x.......",
        SnarePattern = "....x.......x...",
        ClosedHatPattern = "x.o.x.o.x.o.x.o.",
        OpenHatPattern = "..............x.",
        BassPattern = "r.r.r.r.o.r.r.r.",
        ChordMode = ChordMode.Pad,
        ArpStep = 2,
        Kick = new KickParams(160, 48, 0.035, 0.32, 0.3f, 0.3f),
        Snare = new SnareParams(190, 0.06, 0.22, 1500, 0.5f, 0.8f, Clap: false, BitNoise: false),
        Hats = new HatParams(0.045, 0.22, 7000, BitNoise: false),
        Bass = new VoiceParams { Wave = Wave.Saw, Cutoff = 500, CutoffEnv = 1400, CutoffDecay = 0.12, Resonance = 0.3f, Attack = 0.002, Decay = 0.2, Sustain = 0.6f, Release = 0.04, SubLevel = 0.5f, KeyTrack = 0.5 },
        Chords = new VoiceParams { Wave = Wave.Saw, Unison = 3, DetuneCents = 14, StereoSpread = 0.7f, Attack = 0.18, Decay = 1.0, Sustain = 0.75f, Release = 0.5, Cutoff = 1500, CutoffEnv = 700, CutoffDecay = 0.8, Resonance = 0.15f },
        Arp = new VoiceParams { Wave = Wave.Square, Attack = 0.002, Decay = 0.12, Sustain = 0.2f, Release = 0.08, Cutoff = 900, CutoffEnv = 2600, CutoffDecay = 0.09, Resonance = 0.35f },
        Lead = new VoiceParams { Wave = Wave.Saw, Unison = 2, DetuneCents = 9, StereoSpread = 0.3f, Attack = 0.004, Decay = 0.35, Sustain = 0.7f, Release = 0.14, Cutoff = 2200, CutoffEnv = 2500, CutoffDecay = 0.2, Resonance = 0.2f, VibratoCents = 16, VibratoRate = 5.5, VibratoDelay = 0.25 },
        Gun = new GunParams(Wave.Saw, 1.6, 0.05, 0.11, 0.35f, 5000, 0, 0.4f),
        Motif = CoverMotif.SunAndGrid,
        Palette = [new(0.16f, 0.03f, 0.28f), new(0.95f, 0.25f, 0.55f), new(1.0f, 0.62f, 0.2f), new(0.2f, 0.85f, 0.95f)],
        Mix = MixTable((0.75f, 0, 0.02f, 0), (0.99f, 0.05f, 0.35f, 0), (0.21f, 0.25f, 0.05f, 0), (0.18f, -0.2f, 0.1f, 0), (0.22f, -0.1f, 0.3f, 0), (0.85f, 0, 0.45f, 0.1f), (0.1f, 0, 0.15f, 0), (0.42f, 0, 0, 0), (0.24f, 0, 0.4f, 0.05f), (0.18f, 0.3f, 0.25f, 0.35f), (0.43f, -0.05f, 0.25f, 0.3f)),
        MelodyCells = [3, 3, 2, 0.5, 1.5, 0.5, 0.7],
    };

    /// <summary>
    /// The only preset with swing. With 0.6, the offbeat eighth at tick 2 lands at (2 + 0.6) / 4 =
    /// 0.65 of the beat instead of 0.5, and ticks 1 and 3 move by 0.3 of a tick; notes on the beat
    /// stay put. Sidechain stays 0, so no ducking is built. The snare's gain above 1 does not
    /// overload the result, because mastering rescales the whole mix.
    /// </summary>
    private static readonly StylePreset LoFi = new()
    {
        Style = SongStyle.LoFi,
        KickPattern = "x.......x.x.....",
        SnarePattern = "....x.......x...",
        ClosedHatPattern = "x.o.x.o.x.o.x.oo",
        OpenHatPattern = "................",
        BassPattern = "r-----..r---f-..",
        ChordMode = ChordMode.Stabs,
        ChordPattern = "x------.--x-----",
        ChordSevenths = true,
        Swing = 0.6,
        Kick = new KickParams(120, 50, 0.04, 0.3, 0.1f, 0.15f),
        Snare = new SnareParams(210, 0.05, 0.15, 1200, 0.35f, 0.6f, Clap: false, BitNoise: false),
        Hats = new HatParams(0.035, 0.18, 8000, BitNoise: false),
        Bass = new VoiceParams { Wave = Wave.Triangle, Cutoff = 700, CutoffEnv = 300, CutoffDecay = 0.2, Resonance = 0.05f, Attack = 0.004, Decay = 0.5, Sustain = 0.7f, Release = 0.08, SubLevel = 0.8f, KeyTrack = 0.5 },
        Chords = new VoiceParams { Wave = Wave.Fm, FmRatio = 1, FmIndex = 0.5, FmDecay = 0.4, Attack = 0.004, Decay = 1.2, Sustain = 0.35f, Release = 0.35, Cutoff = 3000, Resonance = 0.05f, VibratoCents = 8, VibratoRate = 4.5, VibratoDelay = 0, StereoSpread = 0.5f },
        Arp = new VoiceParams { Wave = Wave.Triangle, Attack = 0.003, Decay = 0.2, Sustain = 0.1f, Release = 0.1, Cutoff = 3000 },
        Lead = new VoiceParams { Wave = Wave.Triangle, SubLevel = 0.3f, Attack = 0.006, Decay = 0.4, Sustain = 0.55f, Release = 0.18, Cutoff = 2600, CutoffEnv = 900, CutoffDecay = 0.15, Resonance = 0.1f, VibratoCents = 10, VibratoRate = 5, VibratoDelay = 0.3 },
        Gun = new GunParams(Wave.Triangle, 0.8, 0.03, 0.12, 0.25f, 3500, 0.6, 0.1f),
        Motif = CoverMotif.SoftBlobs,
        Palette = [new(0.93f, 0.86f, 0.74f), new(0.55f, 0.7f, 0.62f), new(0.9f, 0.55f, 0.45f), new(0.3f, 0.35f, 0.5f)],
        Mix = MixTable((0.64f, 0, 0.02f, 0), (1.2f, 0.08f, 0.25f, 0), (0.16f, 0.3f, 0.05f, 0), (0.13f, -0.2f, 0.1f, 0), (0.16f, -0.1f, 0.3f, 0), (0.7f, 0, 0.45f, 0.1f), (0.1f, 0, 0.15f, 0), (0.42f, 0, 0, 0), (0.28f, -0.1f, 0.3f, 0.1f), (0.16f, 0.2f, 0.2f, 0.2f), (0.43f, 0.05f, 0.3f, 0.25f)),
        MelodyCells = [3, 3, 2, 1, 2, 0.7, 1],
        ReverbReturn = 1.0f,
    };

    /// <summary>
    /// The kick falls on each beat and the bass starts two steps after it, so the two alternate.
    /// Sidechain adds to that: a kick of velocity 1 pulls the ducked tracks down to 1 − 0.5 = 0.5
    /// of their level before they recover.
    /// </summary>
    private static readonly StylePreset House = new()
    {
        Style = SongStyle.House,
        Sidechain = 0.5f,
        KickPattern = "x...x...x...x...",
        SnarePattern = "....x.......x...",
        ClosedHatPattern = "g.g.g.g.g.g.g.gg",
        OpenHatPattern = "..x...x...x...x.",
        BassPattern = "..r-..r-..r-..o-",
        ChordMode = ChordMode.Stabs,
        ChordPattern = "x-.x-.x-....x-..",
        ChordSevenths = true,
        Kick = new KickParams(180, 50, 0.03, 0.28, 0.35f, 0.4f),
        Snare = new SnareParams(0, 0.01, 0.16, 1100, 0f, 0.9f, Clap: true, BitNoise: false),
        Hats = new HatParams(0.03, 0.16, 7500, BitNoise: false),
        Bass = new VoiceParams { Wave = Wave.Square, Cutoff = 400, CutoffEnv = 900, CutoffDecay = 0.1, Resonance = 0.25f, Attack = 0.002, Decay = 0.15, Sustain = 0.6f, Release = 0.03, SubLevel = 0.6f, KeyTrack = 0.4 },
        Chords = new VoiceParams { Wave = Wave.Saw, Unison = 2, DetuneCents = 8, StereoSpread = 0.5f, Attack = 0.002, Decay = 0.18, Sustain = 0.25f, Release = 0.12, Cutoff = 900, CutoffEnv = 2400, CutoffDecay = 0.12, Resonance = 0.2f },
        Arp = new VoiceParams { Wave = Wave.Square, Attack = 0.002, Decay = 0.1, Sustain = 0.2f, Release = 0.06, Cutoff = 1500, CutoffEnv = 2000, CutoffDecay = 0.08 },
        Lead = new VoiceParams { Wave = Wave.Square, PulseWidth = 0.35, Attack = 0.003, Decay = 0.25, Sustain = 0.45f, Release = 0.1, Cutoff = 1300, CutoffEnv = 3200, CutoffDecay = 0.14, Resonance = 0.25f, VibratoCents = 8, VibratoRate = 6, VibratoDelay = 0.3 },
        Gun = new GunParams(Wave.Fm, 1.0, 0.025, 0.09, 0.3f, 6000, 1.2, 0.2f),
        Motif = CoverMotif.Rings,
        Palette = [new(0.05f, 0.07f, 0.15f), new(0.1f, 0.8f, 0.7f), new(0.98f, 0.85f, 0.25f), new(0.9f, 0.3f, 0.6f)],
        Mix = MixTable((0.6f, 0, 0.02f, 0), (1.0f, 0.05f, 0.3f, 0), (0.22f, 0.3f, 0.05f, 0), (0.18f, -0.25f, 0.1f, 0.05f), (0.2f, -0.1f, 0.3f, 0), (0.8f, 0, 0.45f, 0.1f), (0.1f, 0, 0.15f, 0), (0.5f, 0, 0, 0), (0.42f, 0, 0.3f, 0.15f), (0.16f, 0.25f, 0.25f, 0.3f), (0.45f, -0.05f, 0.25f, 0.3f)),
        MelodyCells = [3, 3, 2.5, 0.3, 1.2, 0.6, 1.2],
    };

    /// <summary>
    /// The bass rests on the first step of each beat, exactly where the kick lands, and the deepest
    /// sidechain of the six dips to 0.4 at velocity 1. An ArpStep of 1 gives sixteen arpeggio steps
    /// a bar, against eight in Synthwave. The chord pattern has no holds, so its ten chords last
    /// one step each, which suits the short decay and release.
    /// </summary>
    private static readonly StylePreset Trance = new()
    {
        Style = SongStyle.Trance,
        Sidechain = 0.6f,
        KickPattern = "x...x...x...x...",
        SnarePattern = "....x.......x...",
        ClosedHatPattern = "ogogogogogogogog",
        OpenHatPattern = "..x...x...x...x.",
        BassPattern = ".rrr.rrr.rrr.rrr",
        ChordMode = ChordMode.Stabs,
        ChordPattern = "x.xx.xx.x.xx.xx.",
        ArpStep = 1,
        Kick = new KickParams(170, 45, 0.025, 0.25, 0.4f, 0.5f),
        Snare = new SnareParams(0, 0.01, 0.18, 1200, 0f, 0.9f, Clap: true, BitNoise: false),
        Hats = new HatParams(0.025, 0.14, 8000, BitNoise: false),
        Bass = new VoiceParams { Wave = Wave.Saw, Cutoff = 500, CutoffEnv = 1300, CutoffDecay = 0.06, Resonance = 0.3f, Attack = 0.002, Decay = 0.1, Sustain = 0.5f, Release = 0.03, SubLevel = 0.4f, KeyTrack = 0.5 },
        Chords = new VoiceParams { Wave = Wave.Saw, Unison = 5, DetuneCents = 22, StereoSpread = 0.85f, Attack = 0.002, Decay = 0.12, Sustain = 0.5f, Release = 0.05, Cutoff = 2500, CutoffEnv = 1500, CutoffDecay = 0.1, Resonance = 0.1f },
        Arp = new VoiceParams { Wave = Wave.Saw, Attack = 0.002, Decay = 0.08, Sustain = 0.15f, Release = 0.05, Cutoff = 1200, CutoffEnv = 3500, CutoffDecay = 0.06, Resonance = 0.4f },
        Lead = new VoiceParams { Wave = Wave.Saw, Unison = 3, DetuneCents = 14, StereoSpread = 0.5f, Attack = 0.003, Decay = 0.3, Sustain = 0.75f, Release = 0.18, Cutoff = 3500, CutoffEnv = 2500, CutoffDecay = 0.15, Resonance = 0.15f, VibratoCents = 20, VibratoRate = 6, VibratoDelay = 0.2 },
        Gun = new GunParams(Wave.Saw, 2.0, 0.06, 0.1, 0.3f, 7000, 0, 0.5f),
        Motif = CoverMotif.Rays,
        Palette = [new(0.02f, 0.05f, 0.2f), new(0.2f, 0.5f, 1.0f), new(0.7f, 0.3f, 1.0f), new(0.85f, 0.95f, 1.0f)],
        Mix = MixTable((0.55f, 0, 0.02f, 0), (1.0f, 0.05f, 0.3f, 0), (0.2f, 0.3f, 0.05f, 0), (0.17f, -0.25f, 0.1f, 0.05f), (0.2f, -0.1f, 0.3f, 0), (0.8f, 0, 0.45f, 0.1f), (0.1f, 0, 0.15f, 0), (0.6f, 0, 0, 0), (0.3f, 0, 0.35f, 0.1f), (0.22f, 0.3f, 0.25f, 0.35f), (0.55f, -0.05f, 0.3f, 0.3f)),
        MelodyCells = [3, 2.5, 1.5, 0, 2, 0.6, 0.8],
    };

    /// <summary>
    /// Bass, arpeggio and lead set Resonance and KeyTrack to 0 explicitly, because leaving them out
    /// would bring in the defaults of 0.2 and 0.3. With a cutoff of 9000 and no envelope on it, the
    /// filter then stays fixed and wide open instead of shaping each note. BitNoise is set
    /// separately for snare and hats, so change both to keep them matched.
    /// </summary>
    private static readonly StylePreset Chiptune = new()
    {
        Style = SongStyle.Chiptune,
        KickPattern = "x.....x.x.......",
        SnarePattern = "....x.......x...",
        ClosedHatPattern = "x.x.x.x.x.x.x.x.",
        OpenHatPattern = "................",
        BassPattern = "r.r.o.r.r.f.o.r.",
        ChordMode = ChordMode.Pad,
        ArpStep = 1,
        Kick = new KickParams(220, 55, 0.02, 0.16, 0f, 0.9f),
        Snare = new SnareParams(240, 0.04, 0.11, 2000, 0.35f, 0.8f, Clap: false, BitNoise: true),
        Hats = new HatParams(0.022, 0.1, 6000, BitNoise: true),
        Bass = new VoiceParams { Wave = Wave.Triangle, Cutoff = 9000, Resonance = 0f, Attack = 0.001, Decay = 0.2, Sustain = 0.8f, Release = 0.02, KeyTrack = 0 },
        Chords = new VoiceParams { Wave = Wave.Pulse, PulseWidth = 0.5, Attack = 0.05, Decay = 0.6, Sustain = 0.6f, Release = 0.2, Cutoff = 3500, Resonance = 0f, VibratoCents = 12, VibratoRate = 5, VibratoDelay = 0, StereoSpread = 0.4f },
        Arp = new VoiceParams { Wave = Wave.Pulse, PulseWidth = 0.25, Attack = 0.001, Decay = 0.06, Sustain = 0.5f, Release = 0.02, Cutoff = 9000, Resonance = 0f, KeyTrack = 0 },
        Lead = new VoiceParams { Wave = Wave.Square, PulseWidth = 0.5, Attack = 0.002, Decay = 0.2, Sustain = 0.75f, Release = 0.05, Cutoff = 9000, Resonance = 0f, KeyTrack = 0, VibratoCents = 25, VibratoRate = 6.5, VibratoDelay = 0.15 },
        Gun = new GunParams(Wave.Square, 1.2, 0.07, 0.1, 0.15f, 9000, 0, 0f),
        Motif = CoverMotif.Pixels,
        Palette = [new(0.1f, 0.1f, 0.18f), new(0.98f, 0.4f, 0.45f), new(0.35f, 0.9f, 0.45f), new(1.0f, 0.9f, 0.3f)],
        Mix = MixTable((0.6f, 0, 0.01f, 0), (0.72f, 0.05f, 0.12f, 0), (0.14f, 0.25f, 0.02f, 0), (0.13f, -0.2f, 0.05f, 0), (0.15f, -0.1f, 0.15f, 0), (0.7f, 0, 0.3f, 0.1f), (0.1f, 0, 0.15f, 0), (0.42f, 0, 0, 0), (0.11f, 0, 0.15f, 0.1f), (0.12f, 0.35f, 0.1f, 0.2f), (0.32f, -0.1f, 0.12f, 0.2f)),
        MelodyCells = [3, 3, 1.5, 0, 1.5, 0.5, 1],
        ReverbReturn = 0.6f,
    };

    /// <summary>
    /// The chords take 0.35 seconds to reach full level, which works because Pad holds them for a
    /// bar; at 120 BPM a one-step stab lasts 0.125 seconds and would end during the attack. The
    /// bass fills the bar without a rest: a root of eight steps, a root of six and a fifth of two.
    /// </summary>
    private static readonly StylePreset Breakbeat = new()
    {
        Style = SongStyle.Breakbeat,
        KickPattern = "x.........x.....",
        SnarePattern = "....x..g....x.g.",
        ClosedHatPattern = "x.o.x.o.x.o.x.oo",
        OpenHatPattern = "......x.........",
        BassPattern = "r-------r-----f-",
        ChordMode = ChordMode.Pad,
        Kick = new KickParams(150, 50, 0.03, 0.25, 0.4f, 0.4f),
        Snare = new SnareParams(200, 0.08, 0.18, 2000, 0.6f, 0.9f, Clap: false, BitNoise: false),
        Hats = new HatParams(0.03, 0.15, 8000, BitNoise: false),
        Bass = new VoiceParams { Wave = Wave.Saw, Unison = 2, DetuneCents = 18, Cutoff = 450, CutoffEnv = 500, CutoffDecay = 0.3, Resonance = 0.3f, Attack = 0.003, Decay = 0.5, Sustain = 0.8f, Release = 0.06, SubLevel = 0.7f, KeyTrack = 0.4, Drive = 0.5f },
        Chords = new VoiceParams { Wave = Wave.Saw, Unison = 3, DetuneCents = 10, StereoSpread = 0.8f, Attack = 0.35, Decay = 1.5, Sustain = 0.8f, Release = 0.7, Cutoff = 1100, CutoffEnv = 400, CutoffDecay = 1.0, Resonance = 0.1f },
        Arp = new VoiceParams { Wave = Wave.Fm, FmRatio = 3, FmIndex = 0.8, FmDecay = 0.1, Attack = 0.002, Decay = 0.15, Sustain = 0.1f, Release = 0.1, Cutoff = 5000 },
        Lead = new VoiceParams { Wave = Wave.Fm, FmRatio = 2, FmIndex = 1.1, FmDecay = 0.22, Attack = 0.002, Decay = 0.5, Sustain = 0.45f, Release = 0.2, Cutoff = 5000, CutoffEnv = 1500, CutoffDecay = 0.2, Resonance = 0.1f, VibratoCents = 12, VibratoRate = 5.5, VibratoDelay = 0.25, SubLevel = 0.2f },
        Gun = new GunParams(Wave.Square, 1.5, 0.04, 0.1, 0.45f, 4000, 0, 0.9f),
        Motif = CoverMotif.Shards,
        Palette = [new(0.08f, 0.05f, 0.05f), new(1.0f, 0.35f, 0.1f), new(1.0f, 0.8f, 0.2f), new(0.3f, 0.8f, 0.9f)],
        Mix = MixTable((0.75f, 0, 0.02f, 0), (0.96f, 0.05f, 0.25f, 0), (0.17f, 0.3f, 0.05f, 0), (0.16f, -0.25f, 0.1f, 0), (0.2f, -0.1f, 0.3f, 0), (0.8f, 0, 0.45f, 0.1f), (0.1f, 0, 0.15f, 0), (0.38f, 0, 0, 0), (0.2f, 0, 0.4f, 0.05f), (0.13f, 0.3f, 0.25f, 0.3f), (0.43f, -0.05f, 0.3f, 0.35f)),
        MelodyCells = [3, 2.5, 1.5, 0, 2.5, 0.6, 1],
    };
}
