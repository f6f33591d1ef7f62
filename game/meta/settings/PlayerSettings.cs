using Engine;

namespace Game.Meta.Preferences;

/// <summary>
/// What the player can set, kept in the stored settings under <c>player.*</c> keys (the audio offset under
/// <see cref="OffsetKey"/>, which the music clock reads). Values that are missing, of the wrong type or out of range
/// read as their defaults (out-of-range numbers are limited, with a log line naming the key), so a hand-edited or
/// damaged file never stops the game.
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
            Debug.LogWarning($"settings: {TapKeyKey} and {BackKeyKey} are both {tap}; using the default keys");
            (tap, back) = (d.TapKey, d.BackKey);
        }
        var cap = Settings.GetInt(FrameCapKey, d.FrameCap);
        if (!FrameCaps.Contains(cap))
        {
            Debug.LogWarning($"settings: {FrameCapKey} = {cap} is not one of {string.Join(", ", FrameCaps)}; using the display's rate");
            cap = d.FrameCap;
        }
        var scale = Settings.GetInt(RenderScaleKey, d.RenderScale);
        if (!RenderScales.Contains(scale))
        {
            Debug.LogWarning($"settings: {RenderScaleKey} = {scale} is not one of {string.Join(", ", RenderScales)}; letting the game choose");
            scale = d.RenderScale;
        }
        return new PlayerSettings
        {
            RenderScale = scale,
            MusicVolume = ReadVolume(MusicVolumeKey, d.MusicVolume),
            EffectsVolume = ReadVolume(EffectsVolumeKey, d.EffectsVolume),
            OffsetMs = ReadOffset(),
            TapKey = tap,
            BackKey = back,
            Fullscreen = Settings.GetInt(FullscreenKey, d.Fullscreen ? 1 : 0) != 0,
            FrameCap = cap,
            HitErrorBar = Settings.GetInt(HitErrorBarKey, d.HitErrorBar ? 1 : 0) != 0,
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

    private static float ReadVolume(string key, float fallback)
    {
        if (!Settings.HasKey(key)) return fallback;
        var v = Settings.GetFloat(key, float.NaN);
        if (float.IsNaN(v))
        {
            Debug.LogWarning($"settings: {key} is not a number; using {fallback}");
            return fallback;
        }
        var c = ClampVolume(v);
        if (c != v) Debug.LogWarning($"settings: {key} = {v} is outside 0 to 1; using {c}");
        return c;
    }

    private static int? ReadOffset()
    {
        if (!Settings.HasKey(OffsetKey)) return null;
        var ms = Settings.GetInt(OffsetKey, Engine.Audio.AudioSystem.DefaultOutputOffsetMs);
        var c = ClampOffset(ms);
        if (c != ms) Debug.LogWarning($"settings: {OffsetKey} = {ms} ms is beyond ±{MaxOffsetMs} ms; using {c} ms");
        return c;
    }

    private static Key ReadKey(string key, Key fallback)
    {
        if (!Settings.HasKey(key)) return fallback;
        var text = Settings.GetString(key);
        if (Enum.TryParse<Key>(text, ignoreCase: false, out var k) && !int.TryParse(text, out _) && CanBind(k)) return k;
        Debug.LogWarning($"settings: {key} = \"{text}\" is not a key that can be bound; using {fallback}");
        return fallback;
    }
}
