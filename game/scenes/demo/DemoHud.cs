/*
 * Builds the demo's on-screen interface in code and keeps it in step with the music. Awake creates
 * the canvas and lays out every element through the Element helper, wiring the slider to the audio
 * volume and the button to OnTap. Start launches the title's endless pulse, which runs on tween
 * time, while Update derives the countdown afresh from the conductor's clock each frame. The
 * conductor and figure fields are not read in Awake, so they can be assigned right after the
 * component is added.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Game.Scenes.Demo;

/// <summary>
/// The showcase's screen-space UI: a title with an underlay that pulses in a looping tween sequence, a radial fill
/// counting down each bar with the beats left, a volume slider, and a button that counts taps and kicks the figure.
/// Beside the title: a checker icon made from pixels, and a three-quarter radial fill of a checker from a PNG file,
/// tinted, so both sprite sources and fill UVs show.
/// </summary>
public sealed class DemoHud : Component
{
    public DemoConductor conductor = null!;
    public DemoFigure figure = null!;

    public static readonly Color TitleColor = Color.White;
    public static readonly Color UnderlayColor = new(0.05f, 0.1f, 0.45f);
    public static readonly Color CountdownColor = new(1f, 0.85f, 0.1f);
    public static readonly Color ButtonColor = new(0.2f, 0.45f, 1f);
    public static readonly Color SliderFillColor = new(0.1f, 0.8f, 0.9f);
    public static readonly Color SliderBackColor = new(0.12f, 0.12f, 0.18f);
    public static readonly Color IconLight = Color.White;
    public static readonly Color IconDark = new(0.9f, 0.15f, 0.2f);
    public static readonly Color BadgeTint = new(1f, 0.85f, 0.1f);

    private Image _countdown = null!;
    private Text _beatsLeft = null!;
    private Text _buttonLabel = null!;
    private int _taps;

    public Text Title { get; private set; } = null!;
    public Slider Volume { get; private set; } = null!;
    public Button TapButton { get; private set; } = null!;

    protected override void Awake()
    {
        GameObject.AddComponent<Canvas>();

        Title = Element<Text>("Title", Transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(1000, 140));
        Title.Value = "ENGINE DEMO";
        Title.FontSize = 90;
        Title.Alignment = TextAlignment.Center;
        Title.Color = TitleColor;
        Title.UnderlayColor = UnderlayColor;
        Title.UnderlayOffset = new Vector2(6, -6);
        Title.UnderlayDilate = 0.4f;

        var icon = Element<Image>("Icon", Transform, new Vector2(0, 1), new Vector2(30, -50), new Vector2(120, 120));
        // A 32-pixel picture with 8-pixel cells gives a board of four by four squares.
        icon.Sprite = Checker(32, 8, IconLight, IconDark);
        // Without the image file only the badge is skipped; the rest of the interface is still
        // built.
        if (BadgeSprite() is { } checker)
        {
            var badge = Element<Image>("Badge", Transform, new Vector2(1, 1), new Vector2(-30, -50), new Vector2(120, 120));
            badge.Sprite = checker;
            badge.Color = BadgeTint;
            badge.Type = ImageType.Filled;
            badge.FillMethod = FillMethod.Radial360;
            badge.FillOrigin = 2;
            badge.FillAmount = 0.75f;
        }

        var back = Element<Image>("CountdownBack", Transform, new Vector2(1, 1), new Vector2(-40, -230), new Vector2(200, 200));
        back.Color = new Color(1, 1, 1, 0.2f);
        _countdown = Element<Image>("Countdown", back.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), pivot: new Vector2(0.5f, 0.5f));
        _countdown.Type = ImageType.Filled;
        _countdown.FillMethod = FillMethod.Radial360;
        _countdown.FillOrigin = 2; // from the top
        _countdown.Color = CountdownColor;
        _beatsLeft = Element<Text>("BeatsLeft", back.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), pivot: new Vector2(0.5f, 0.5f));
        _beatsLeft.FontSize = 90;
        _beatsLeft.Alignment = TextAlignment.Center;
        _beatsLeft.Color = Color.Black;

        // The bar starts 330 above the bottom edge; the tap button below it ends at 90 + 150 =
        // 240, which leaves a gap of 90.
        var slider = Element<Image>("Volume", Transform, new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(900, 60));
        slider.Color = SliderBackColor;
        var fill = Element<Image>("Fill", slider.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.RectTransform.Stretch();
        fill.Color = SliderFillColor;
        var handle = Element<Image>("Handle", slider.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(50, 110), pivot: new Vector2(0.5f, 0.5f));
        handle.Color = Color.White;
        // The slider moves the fill and handle through these rects, so both must exist before they
        // are assigned here.
        Volume = slider.GameObject.AddComponent<Slider>();
        Volume.FillRect = fill.RectTransform;
        Volume.HandleRect = handle.RectTransform;
        Volume.TargetGraphic = handle;
        // The current volume is copied in before the listener is attached, so this first
        // assignment does not write back to the audio system.
        Volume.Value = AudioSystem.Volume;
        Volume.OnValueChanged.AddListener(v => AudioSystem.Volume = v);
        // Anchored to the bar's top-left corner but pivoted at its own bottom-left, so the label
        // sits 10 above the bar.
        var label = Element<Text>("VolumeLabel", slider.Transform, new Vector2(0, 1), new Vector2(0, 10), new Vector2(400, 60), pivot: new Vector2(0, 0));
        label.Value = "VOLUME";
        label.FontSize = 44;
        label.Color = new Color(0.8f, 0.85f, 1f);

        var button = Element<Image>("TapButton", Transform, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(420, 150));
        button.Color = ButtonColor;
        TapButton = button.GameObject.AddComponent<Button>();
        TapButton.TargetGraphic = button;
        TapButton.OnClick.AddListener(OnTap);
        _buttonLabel = Element<Text>("Label", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 150), pivot: new Vector2(0.5f, 0.5f));
        _buttonLabel.Value = "TAP";
        _buttonLabel.FontSize = 70;
        _buttonLabel.Alignment = TextAlignment.Center;
        _buttonLabel.Color = Color.White;
    }

    /// <summary>
    /// One loop lasts 0.15 + 0.35 + 1.5 = 2 seconds, which is four beats at 120 bpm. The times are
    /// fixed, so a different bpm or beatsPerBar in the conductor needs new ones here.
    /// </summary>
    protected override void Start()
    {
        // One bar of pulse: swell and turn gold on the downbeat, settle back, rest; endlessly.
        Sequence.Create()
            .Append(Title.Transform.ScaleTo(1.08f, 0.15f))
            .Join(Tween.To(() => Title.Color, c => Title.Color = c, CountdownColor, 0.15f))
            .Append(Title.Transform.ScaleTo(1f, 0.35f))
            .Join(Tween.To(() => Title.Color, c => Title.Color = c, TitleColor, 0.35f))
            .AppendInterval(1.5f)
            .SetLoops(-1)
            .SetTarget(Title);
    }

    protected override void Update()
    {
        // The conductor creates its clock in its own Awake; until then there is nothing to count
        // and the frame is skipped.
        if (conductor.Clock is not { } clock) return;
        var spb = conductor.SamplesPerBeat;
        var bar = spb * conductor.beatsPerBar;
        // The remainder of a negative time is negative in C#, so the bar is added and the
        // remainder taken again. With a bar of 96000 samples, -1000 becomes 95000, near the end of
        // a bar.
        var intoBar = ((clock.CurrentSampleTime % bar) + bar) % bar;
        // The cast forces a fractional result: 36000 samples into a 96000-sample bar leaves 0.625
        // of the ring.
        _countdown.FillAmount = 1f - intoBar / (float)bar;
        // Counts the current beat as still left, so a four-beat bar shows 4, 3, 2, 1 and never 0:
        // at 36000 samples with 24000 per beat it is 4 - 1 = 3.
        _beatsLeft.Value = (conductor.beatsPerBar - intoBar / spb).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void OnTap()
    {
        _taps++;
        _buttonLabel.Value = $"TAP {_taps}";
        // Finishes a punch still running from an earlier tap, so quick taps each start from the
        // resting scale instead of building on a half-swollen one. It finds that punch by the
        // target set on the next line, so both must name the same object.
        Tween.Complete(figure.Transform);
        figure.Transform.PunchScale(new Vector3(0.25f), 0.4f).SetTarget(figure.Transform);
    }

    /// <summary>A square checker of <paramref name="cell"/>-pixel cells, light in the top-left corner.</summary>
    private static Sprite Checker(int size, int cell, Color light, Color dark)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, stored row by row.
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Whole-number division gives the cell's column and row, and an even sum is light.
                // With 8-pixel cells, pixel (9, 0) is in cell (1, 0) and dark, while (9, 9) is in
                // cell (1, 1) and light.
                var c = (x / cell + y / cell) % 2 == 0 ? light : dark;
                var i = (y * size + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
            }
        return Sprite.FromPixels(rgba, size, size, "checker");

        // Rounds to the nearest step and clamps before the cast, so a channel outside 0 to 1
        // saturates instead of wrapping; 0.15 becomes 38.
        static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
    }

    /// <summary>
    /// Returns null after logging a warning when the file is absent, so callers must check the
    /// result.
    /// </summary>
    private static Sprite? BadgeSprite()
    {
        var path = Path.Combine(Application.DataPath, "sprites", "checker.png");
        if (File.Exists(path)) return Sprite.FromFile(path);
        Debug.LogWarning($"demo: sprite file '{path}' is missing; the badge is left out");
        return null;
    }

    /// <summary>A UI element anchored at one point of its parent, placed by its pivot (by default the same point).</summary>
    private static T Element<T>(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.SetAnchor(anchor);
        // With the pivot equal to the anchor, the position is an inset from that edge or corner:
        // anchor (1, 1) with position (-30, -50) puts the element's top-right corner 30 left of
        // and 50 below the parent's.
        rect.Pivot = pivot ?? anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return go.AddComponent<T>();
    }
}
