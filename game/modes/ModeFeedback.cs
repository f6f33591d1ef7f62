using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Music;
using Engine.Rendering;
using Engine.UI;

namespace Game.Modes;

/// <summary>
/// Shows and sounds every judgement of a mode where it happened: a burst and a grade (or "MISS") at the hitting
/// place, a short sound through the mixer on the press's own sample, and the combo count. It only listens: what
/// counts as a hit or a miss stays with the mode.
/// </summary>
public sealed class ModeFeedback : Component
{
    public const double PopSeconds = 0.55;

    /// <summary>The canvas transform the bursts and grades are drawn on.</summary>
    public Transform layer = null!;
    public Sprite? burstSprite;
    /// <summary>Plays the sounds on the music's own samples (the main music player of the scene).</summary>
    public MusicPlayer? player;
    public BeatClock? clock;
    /// <summary>The tile-hop mode's music is an audio source: sounds are tied to its clip's samples instead.</summary>
    public AudioSource? musicSource;
    public AudioSource? effects;
    public AudioClip hitSound = ModeSounds.Hit();
    public AudioClip missSound = ModeSounds.Miss();
    public Text? comboText;
    /// <summary>The volume of the sounds (the player's effects volume).</summary>
    public Func<float> volume = () => 1f;
    public Color hitColor = new(0.24f, 1f, 0.64f);
    public Color missColor = new(1f, 0.24f, 0.36f);

    private readonly List<Pop> _pops = new();
    private int _combo;

    /// <summary>The last grade or miss text shown, and where (screen pixels, origin top-left).</summary>
    public string? LastLabel { get; private set; }
    public Vector2 LastPosition { get; private set; }
    /// <summary>Music sample the last sound was set to start at; null when it went out at once.</summary>
    public int? LastSoundSample { get; private set; }
    public int SoundsPlayed { get; private set; }
    public int Combo => _combo;

    private sealed class Pop
    {
        public GameObject Root = null!;
        public Image Burst = null!;
        public Text Label = null!;
        public double Started = -1;
        public Color Color;
        public float Size;
    }

    /// <summary>A judgement at <paramref name="screen"/>: a hit shows <paramref name="label"/> and sounds the hit, a miss "MISS".</summary>
    public void Show(Vector2 screen, bool hit, string label, bool pressed, int? pressSample, Color? color = null, float size = 1f)
    {
        _combo = hit ? _combo + 1 : 0;
        var pop = Take();
        pop.Color = color ?? (hit ? hitColor : missColor);
        pop.Size = size;
        pop.Started = Time.UnscaledTimeAsDouble;
        pop.Label.Value = label;
        screen = KeepOnScreen(pop, screen);
        pop.Root.Transform.Position = new Vector3(screen, 0);
        pop.Root.SetActive(true);
        Animate(pop, 0);
        LastLabel = label;
        LastPosition = screen;
        if (pressed || hit) PlaySound(hit ? hitSound : missSound, pressSample);
        if (comboText != null)
        {
            comboText.Value = _combo >= 2 ? $"{_combo} COMBO" : "";
            if (_combo >= 2) comboText.Transform.LocalScale = new Vector3(1.25f);
        }
    }

    // A grade at a button by the window's edge moves in, so the whole word shows even at its largest.
    private Vector2 KeepOnScreen(Pop pop, Vector2 at)
    {
        var m = layer.GameObject.GetComponent<RectTransform>()?.LocalToScreen ?? Matrix4x4.Identity;
        var scale = MathF.Abs(m.M11) > 0 ? MathF.Abs(m.M11) : 1f;
        // The pixel font's glyphs are about 0.75 of the size wide; the label swells to 1.4 times as it appears.
        var words = new Vector2(pop.Label.Value.Length * 0.75f * pop.Label.FontSize, pop.Label.FontSize);
        var half = words * scale * pop.Size * 1.4f / 2 + new Vector2(6, 6);
        var lift = 40f * scale;
        return new Vector2(
            Math.Clamp(at.X, half.X, MathF.Max(half.X, Screen.Width - half.X)),
            Math.Clamp(at.Y, half.Y + lift, MathF.Max(half.Y + lift, Screen.Height - half.Y)));
    }

    /// <summary>Resets the combo (a new run).</summary>
    public void ResetCombo()
    {
        _combo = 0;
        if (comboText != null) comboText.Value = "";
    }

    private void PlaySound(AudioClip clip, int? sample)
    {
        SoundsPlayed++;
        var gain = volume();
        if (player != null && clock != null && player.LoadedMap != null)
        {
            var at = sample ?? clock.CurrentSampleTime;
            if (player.PlayAtSample(clip, at, gain) != null) { LastSoundSample = at; return; }
        }
        if (musicSource != null && effects != null && sample is int s && effects.PlayOneShotAtClipSample(clip, musicSource, s, gain))
        {
            LastSoundSample = s;
            return;
        }
        LastSoundSample = null;
        if (effects != null) effects.PlayOneShot(clip, gain);
        else AudioSystem.Mixer.Play(clip, gain);
    }

    protected override void Update()
    {
        var now = Time.UnscaledTimeAsDouble;
        foreach (var pop in _pops)
        {
            if (pop.Started < 0) continue;
            var t = (now - pop.Started) / PopSeconds;
            if (t >= 1)
            {
                pop.Started = -1;
                pop.Root.SetActive(false);
                continue;
            }
            Animate(pop, (float)t);
        }
        if (comboText != null)
        {
            var s = comboText.Transform.LocalScale.X;
            if (s > 1) comboText.Transform.LocalScale = new Vector3(MathF.Max(1, s - 2.5f * Time.UnscaledDeltaTime));
        }
    }

    // The burst swells and fades; the label jumps up a little and fades in the second half.
    private static void Animate(Pop pop, float t)
    {
        var burstScale = pop.Size * (0.6f + 1.2f * MathF.Sqrt(t));
        pop.Burst.Transform.LocalScale = new Vector3(burstScale);
        pop.Burst.Color = pop.Color.WithAlpha(0.85f * (1 - t));
        var lift = 40f * MathF.Min(1, t * 4);
        pop.Label.Transform.LocalPosition = new Vector3(0, lift, 0);
        var labelScale = pop.Size * (t < 0.15f ? 1.4f - 2.6f * t : 1f);
        pop.Label.Transform.LocalScale = new Vector3(labelScale);
        pop.Label.Color = pop.Color.WithAlpha(t < 0.5f ? 1 : 1 - (t - 0.5f) * 2);
    }

    private Pop Take()
    {
        foreach (var p in _pops)
            if (p.Started < 0) return p;
        if (_pops.Count >= 8)
        {
            // The oldest gives way.
            var oldest = _pops.MinBy(p => p.Started)!;
            return oldest;
        }
        var root = new GameObject("Pop", layer);
        var rt = root.AddComponent<RectTransform>();
        rt.SetAnchor(new Vector2(0.5f));
        rt.SetSize(new Vector2(10, 10));
        var burst = new GameObject("Burst", root.Transform).AddComponent<RectTransform>();
        burst.SetAnchor(new Vector2(0.5f));
        burst.SetSize(new Vector2(260, 260));
        var image = burst.GameObject.AddComponent<Image>();
        image.Sprite = burstSprite;
        image.RaycastTarget = false;
        var labelRect = new GameObject("Grade", root.Transform).AddComponent<RectTransform>();
        labelRect.SetAnchor(new Vector2(0.5f));
        labelRect.SetSize(new Vector2(520, 110));
        var label = labelRect.GameObject.AddComponent<Text>();
        label.FontSize = 72;
        label.Bold = true;
        label.Alignment = TextAlignment.Center;
        label.WordWrap = false;
        label.RaycastTarget = false;
        label.UnderlayColor = new Color(0.05f, 0f, 0.1f, 0.9f);
        label.UnderlayDilate = 0.35f;
        var pop = new Pop { Root = root, Burst = image, Label = label };
        root.SetActive(false);
        _pops.Add(pop);
        return pop;
    }
}
