using Engine;

namespace Game.Meta.Preferences;

/// <summary>
/// What the player can set, kept in the stored settings under <c>player.*</c> keys (the audio offset under
/// <see cref="OffsetKey"/>, which the music clock reads). Every number follows one rule (<see cref="ReadNumber"/>),
/// so a hand-edited or damaged file never stops the game and every value that is not taken as written is logged.
/// </summary>
public sealed record PlayerSettings
{
    public const string MusicVolumeKey = "player.musicVolume";
    public const string EffectsVolumeKey = "player.effectsVolume";
    /// <summary>Milliseconds the sound reaches the ear later than the device says; shifts the heard sample.</summary>
    public const string OffsetKey = Engine.Audio.AudioSystem.OutputOffsetKey;
    public const string TapKeyKey = "player.tapKey";
    public const string BackKeyKey = "player.backKey";
    public const string FullscreenKey = "player.fullscreen";
    public const string FrameCapKey = "player.frameCap";
    public const string HitErrorBarKey = "player.hitErrorBar";
    public const string KeyBounceKey = "player.keyBounceMs";

    /// <summary>Longest bounce window the settings accept, in ms; a real second press of one key is slower than this.</summary>
    public const int MaxKeyBounceMs = 50;
    public const string RenderScaleKey = "player.renderScale";

    public const int MaxOffsetMs = Engine.Audio.AudioSystem.MaxOutputOffsetMs;

    /// <summary>Frame caps offered: 0 paces frames to the display's refresh, -1 renders as fast as it can.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [0, 30, 60, 120, 144, 240, -1];

    /// <summary>
    /// Resolutions offered for the 3D scene, in percent of the window's (the UI is always drawn at full resolution);
    /// 0 lets the game pick the largest that holds the display's rate.
    /// </summary>
    public static readonly IReadOnlyList<int> RenderScales = [0, 100, 75, 50];

    /// <summary>Keys that can never be rebound: the display toggles and the modifiers used with them.</summary>
    private static readonly HashSet<Key> Reserved = [Key.None, Key.F11, Key.LeftAlt, Key.RightAlt];

    public float MusicVolume { get; init; } = 1f;
    public float EffectsVolume { get; init; } = 1f;
    /// <summary>The player's audio offset in ms; null until set, when the sound device's own guess applies.</summary>
    public int? OffsetMs { get; init; }
    /// <summary>The offset in force: the player's, or the sound device's guess.</summary>
    public int EffectiveOffsetMs => OffsetMs ?? Engine.Audio.AudioSystem.DefaultOutputOffsetMs;
    public Key TapKey { get; init; } = Key.Space;
    public Key BackKey { get; init; } = Key.Escape;
    public bool Fullscreen { get; init; }
    /// <summary>One of <see cref="FrameCaps"/>.</summary>
    public int FrameCap { get; init; }
    public bool HitErrorBar { get; init; } = true;
    /// <summary>A press of a key this soon (ms) after the last press of the same key is the switch bouncing; 0 = off.</summary>
    public int KeyBounceMs { get; init; } = 8;
    /// <summary>One of <see cref="RenderScales"/>.</summary>
    public int RenderScale { get; init; }

    public static PlayerSettings Defaults { get; } = new();

    /// <summary>This, with the offset moved <paramref name="ms"/> from the one in force (limited).</summary>
    public PlayerSettings WithOffsetStep(int ms) => this with { OffsetMs = ClampOffset(EffectiveOffsetMs + ms) };

    /// <summary>Reads the stored settings, repairing what is out of range.</summary>
    public static PlayerSettings Load()
    {
        var d = Defaults;
        var tap = ReadKey(TapKeyKey, d.TapKey);
        var back = ReadKey(BackKeyKey, d.BackKey);
        if (tap == back)
        {
            Debug.LogWarning($"{Settings.FilePath}: {TapKeyKey} and {BackKeyKey} are both {tap}; using the default keys");
            (tap, back) = (d.TapKey, d.BackKey);
        }
        return new PlayerSettings
        {
            RenderScale = (int)ReadNumber(RenderScaleKey, d.RenderScale, new NumberRule(RenderScales.Select(c => (double)c).ToArray())),
            MusicVolume = (float)ReadNumber(MusicVolumeKey, d.MusicVolume, Range(0, 1)),
            EffectsVolume = (float)ReadNumber(EffectsVolumeKey, d.EffectsVolume, Range(0, 1)),
            OffsetMs = Settings.HasKey(OffsetKey)
                ? (int)ReadNumber(OffsetKey, Engine.Audio.AudioSystem.DefaultOutputOffsetMs, Range(-MaxOffsetMs, MaxOffsetMs, whole: true))
                : null,
            TapKey = tap,
            BackKey = back,
            Fullscreen = ReadNumber(FullscreenKey, d.Fullscreen ? 1 : 0, Switch) != 0,
            FrameCap = (int)ReadNumber(FrameCapKey, d.FrameCap, new NumberRule(FrameCaps.Select(c => (double)c).ToArray())),
            HitErrorBar = ReadNumber(HitErrorBarKey, d.HitErrorBar ? 1 : 0, Switch) != 0,
            KeyBounceMs = (int)ReadNumber(KeyBounceKey, d.KeyBounceMs, Range(0, MaxKeyBounceMs, whole: true)),
        };
    }

    /// <summary>Writes every value and saves the file (atomically); false when the file could not be written.</summary>
    public bool Save()
    {
        Settings.SetFloat(MusicVolumeKey, MusicVolume);
        Settings.SetFloat(EffectsVolumeKey, EffectsVolume);
        // Not stored until set, so the guess follows the sound device the game finds at the next start.
        if (OffsetMs is { } offset) Settings.SetInt(OffsetKey, offset);
        else Settings.DeleteKey(OffsetKey);
        Settings.SetString(TapKeyKey, TapKey.ToString());
        Settings.SetString(BackKeyKey, BackKey.ToString());
        Settings.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        Settings.SetInt(FrameCapKey, FrameCap);
        Settings.SetInt(HitErrorBarKey, HitErrorBar ? 1 : 0);
        Settings.SetInt(KeyBounceKey, KeyBounceMs);
        Settings.SetInt(RenderScaleKey, RenderScale);
        return Settings.Save();
    }

    /// <summary>Whether <paramref name="key"/> may be bound to tap or back.</summary>
    public static bool CanBind(Key key) => !Reserved.Contains(key) && Enum.IsDefined(key);

    /// <summary>The next frame cap in <see cref="FrameCaps"/> after (or before) this one, wrapping round.</summary>
    public int StepFrameCap(int direction)
    {
        var i = Math.Max(0, FrameCaps.ToList().IndexOf(FrameCap));
        var n = FrameCaps.Count;
        return FrameCaps[((i + direction) % n + n) % n];
    }

    /// <summary>The next render scale in <see cref="RenderScales"/> after (or before) this one, wrapping round.</summary>
    public int StepRenderScale(int direction)
    {
        var i = Math.Max(0, RenderScales.ToList().IndexOf(RenderScale));
        var n = RenderScales.Count;
        return RenderScales[((i + direction) % n + n) % n];
    }

    public static string RenderScaleLabel(int percent) => percent == 0 ? "AUTO" : percent + "%";

    public static string FrameCapLabel(int cap) => cap switch
    {
        0 => "DISPLAY",
        < 0 => "OFF",
        _ => cap + " FPS",
    };

    public static float ClampVolume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    public static int ClampOffset(int ms) => Math.Clamp(ms, -MaxOffsetMs, MaxOffsetMs);

    /// <summary>What a stored number may be: a range (limited to it, whole or not), or a choice from a list.</summary>
    private sealed record NumberRule(double[]? Choices, double Min = 0, double Max = 0, bool Whole = false);

    private static NumberRule Range(double min, double max, bool whole = false) => new(null, min, max, whole);
    private static readonly NumberRule Switch = new([0, 1]);

    /// <summary>
    /// The one rule for every stored number. Absent: the default, quietly. Not a number (text, NaN): the default.
    /// Outside a range (±Infinity included): the nearest end of it. Not whole where a whole number belongs: the
    /// default. Not one of a list's choices (a switch is the list 0, 1): the default, as there is no nearest choice.
    /// Every value not taken as written is logged with its key.
    /// </summary>
    private static double ReadNumber(string key, double fallback, NumberRule rule)
    {
        if (!Settings.TryGetNumber(key, out var v)) return fallback;
        string problem;
        if (double.IsNaN(v))
            problem = Settings.GetString(key, "") is { Length: > 0 } text ? $"\"{text}\" is not a number" : "NaN is not a number";
        else if (rule.Choices is { } choices)
        {
            if (choices.Contains(v)) return v;
            problem = $"{Shown(v)} is not one of {string.Join(", ", choices.Select(Shown))}";
        }
        else if (v < rule.Min || v > rule.Max)
        {
            var limited = Math.Clamp(v, rule.Min, rule.Max);
            Debug.LogWarning($"{Settings.FilePath}: {key} = {Shown(v)} is outside {Shown(rule.Min)} to {Shown(rule.Max)}; using {Shown(limited)}");
            return limited;
        }
        else if (rule.Whole && v != Math.Floor(v)) problem = $"{Shown(v)} is not a whole number";
        else return v;
        Debug.LogWarning($"{Settings.FilePath}: {key} = {problem}; using {Shown(fallback)}");
        return fallback;
    }

    private static string Shown(double v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Key ReadKey(string key, Key fallback)
    {
        if (!Settings.HasKey(key)) return fallback;
        var text = Settings.GetString(key);
        if (Enum.TryParse<Key>(text, ignoreCase: false, out var k) && !int.TryParse(text, out _) && CanBind(k)) return k;
        Debug.LogWarning($"{Settings.FilePath}: {key} = \"{text}\" is not a key that can be bound; using {fallback}");
        return fallback;
    }
}
