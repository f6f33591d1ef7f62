/*
 * Draws recent tap errors as fading ticks on a HUD bar. Build creates the visuals with a fixed
 * pool of ticks, and Bind must follow before any tick can appear, because ticks come only from the
 * bound controller's Graded event. OnGraded positions and colours the next tick and stamps its
 * birth time; Update then derives its opacity from that stamp each frame, and also applies the
 * visibility setting and resizes the shaded zones. The tick images and their birth times share one
 * index, so the two arrays must stay in step.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Core.Run;
using Game.Meta.Preferences;
using Game.Scenes;
using static Game.Ui.UiWidgets;
using Game.Ui;

namespace Game.Screens.Preferences;

/// <summary>
/// The HUD's live hit-error bar: a tick for each graded tap at its error (early left, late right) over the Good
/// window, fading out over <see cref="FadeSeconds"/>, with the Perfect and Great windows shaded. Misses add nothing.
/// Shown while the player's settings have it on.
/// </summary>
public sealed class HitErrorBar : Component
{
    public const float Width = 440;
    public const float Height = 34;
    public const float FadeSeconds = 2.5f;
    private const int Ticks = 24;

    private readonly Image[] _ticks = new Image[Ticks];
    private readonly float[] _born = new float[Ticks];
    /// <summary>
    /// Slot the next tap takes; it wraps after the last, so the 25th tap reuses the oldest tick
    /// even if that one is still fading.
    /// </summary>
    private int _next;
    private GameObject _content = null!;
    private Image _great = null!, _perfect = null!;
    private CrosshairGameController? _controller;

    public static HitErrorBar Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        var rt = Placed("HitErrorBar", parent, anchor, position, new Vector2(Width, Height));
        var bar = rt.GameObject.AddComponent<HitErrorBar>();
        var content = Stretched("Content", rt.Transform);
        bar._content = content.GameObject;
        var t = content.Transform;
        Picture("Track", t, null, UiPalette.Track, new Vector2(0.5f), Vector2.Zero, new Vector2(Width, Height));
        bar._great = Picture("Great", t, null, UiPalette.Cyan.WithAlpha(0.22f), new Vector2(0.5f), Vector2.Zero, new Vector2(Width, Height));
        bar._perfect = Picture("Perfect", t, null, UiPalette.Magenta.WithAlpha(0.3f), new Vector2(0.5f), Vector2.Zero, new Vector2(Width, Height));
        Picture("Centre", t, null, UiPalette.Green.WithAlpha(0.6f), new Vector2(0.5f), Vector2.Zero, new Vector2(2, Height + 16));
        for (var i = 0; i < Ticks; i++)
        {
            bar._ticks[i] = Picture($"Tick{i}", t, null, UiPalette.Gold.WithAlpha(0), new Vector2(0.5f), Vector2.Zero, new Vector2(8, Height + 8));
            // Makes the age infinite, so Update keeps an unused tick transparent; a birth time of
            // 0 could show it as a fresh tap at the centre.
            bar._born[i] = float.NegativeInfinity;
        }
        return bar;
    }

    /// <summary>Listens to the controller's graded taps.</summary>
    /// <summary>The player's settings, which say whether the bar shows (handed in by the scene's builder; defaults without).</summary>
    public PlayerPreferences? preferences;

    public void Bind(CrosshairGameController controller)
    {
        // Drops the earlier subscription first, so binding again, even to the same controller,
        // doesn't draw two ticks per tap.
        if (_controller != null) _controller.Graded -= OnGraded;
        _controller = controller;
        controller.Graded += OnGraded;
    }

    protected override void OnDestroy()
    {
        if (_controller != null) _controller.Graded -= OnGraded;
    }

    /// <summary>
    /// Window half-widths in milliseconds; the fixed values only shape the shading until a
    /// controller is bound.
    /// </summary>
    private (double Perfect, double Great, double Good) Windows
        => _controller == null ? (30, 60, 100) : HitErrorHistogram.WindowsMs(_controller.Judge, _controller.CurrentSong?.Koreography.SampleRate ?? Engine.Audio.Mixer.SampleRate);

    private void OnGraded(Judgement judgement)
    {
        var (ev, grade, errorSamples) = (judgement.Event, judgement.Grade, judgement.ErrorSamples);
        if (errorSamples is not int e || _controller == null) return;
        var rate = _controller.CurrentSong?.Koreography.SampleRate ?? Engine.Audio.Mixer.SampleRate;
        var (_, _, good) = Windows;
        // Written as a negation so that NaN is rejected along with zero and negative windows,
        // before the division below.
        if (!(good > 0)) return;
        var ms = e * 1000.0 / rate;
        // With a Good window of 100 ms, a tap 50 ms late lands at x = 110, and one 200 ms late is
        // clamped to the right end at 220.
        var x = (float)(Math.Clamp(ms / good, -1, 1) * Width / 2);
        var tick = _ticks[_next];
        tick.RectTransform.AnchoredPosition = new Vector2(x, 0);
        tick.Color = ColorOf(grade);
        _born[_next] = Time.UnscaledTime;
        _next = (_next + 1) % Ticks;
    }

    private static Color ColorOf(Constants.HitAccuracy grade) => grade switch
    {
        Constants.HitAccuracy.Perfect => UiPalette.Magenta,
        Constants.HitAccuracy.Great => UiPalette.Cyan,
        _ => UiPalette.TextBright,
    };

    /// <summary>How many ticks are still visible.</summary>
    public int VisibleTicks => _ticks.Count(t => t.Color.A > 0);

    protected override void Update()
    {
        var on = (preferences?.Current ?? PlayerSettings.Defaults).HitErrorBar;
        // Switches only the child, so this component's own object stays active and can show the
        // bar again when the setting changes.
        if (_content.ActiveSelf != on) _content.SetActive(on);
        var (perfect, great, good) = Windows;
        if (good > 0)
        {
            // The full width spans Good on both sides of the centre, so windows of 30, 60 and 100
            // ms give bands 132 and 264 wide.
            _perfect.RectTransform.SizeDelta = new Vector2((float)(perfect / good) * Width, Height);
            _great.RectTransform.SizeDelta = new Vector2((float)(great / good) * Width, Height);
        }
        var now = Time.UnscaledTime;
        for (var i = 0; i < Ticks; i++)
        {
            var age = now - _born[i];
            // Linear fade computed from age, not stepped per frame: 1 s after the tap the opacity
            // is 0.6.
            var a = age >= FadeSeconds ? 0f : 1f - age / FadeSeconds;
            if (_ticks[i].Color.A != a) _ticks[i].Color = _ticks[i].Color.WithAlpha(a);
        }
    }
}
