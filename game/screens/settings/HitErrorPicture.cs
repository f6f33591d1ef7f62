using System.Globalization;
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
/// The run's timing on the victory screen: a histogram of every graded tap's error (early left, late right) over the
/// Good window, the Perfect / Great / Good windows shaded behind it, and the mean and spread. Misses have no error
/// and are not shown. It collects the errors of the current run from the play controller and draws them when the
/// victory screen opens, outside the screen's timed sequence.
/// </summary>
public sealed class HitErrorPicture : Component
{
    public const int BinCount = 41;
    public const float Width = 960;
    public const float Height = 120;

    private readonly List<double> _errorsMs = new();
    private readonly List<Image> _bars = new();
    private Image _good = null!, _great = null!, _perfect = null!;
    private Text _figures = null!;
    private CrosshairGameController? _controller;
    private RunModel? _run;

    public HitErrorHistogram? Histogram { get; private set; }
    public IReadOnlyList<double> ErrorsMs => _errorsMs;

    public static HitErrorPicture Build(Transform parent, Vector2 position)
    {
        var rt = Placed("HitErrors", parent, new Vector2(0.5f), position, new Vector2(Width, Height + 50));
        var picture = rt.GameObject.AddComponent<HitErrorPicture>();
        var area = Placed("Area", rt.Transform, new Vector2(0.5f, 0f), new Vector2(0, Height / 2), new Vector2(Width, Height)).Transform;
        Picture("Track", area, null, UiPalette.Track, new Vector2(0.5f), Vector2.Zero, new Vector2(Width, Height));
        picture._good = Picture("Good", area, null, UiPalette.TextBright.WithAlpha(0.10f), new Vector2(0.5f), Vector2.Zero, new Vector2(Width, Height));
        picture._great = Picture("Great", area, null, UiPalette.Cyan.WithAlpha(0.16f), new Vector2(0.5f), Vector2.Zero, new Vector2(Width, Height));
        picture._perfect = Picture("Perfect", area, null, UiPalette.Magenta.WithAlpha(0.22f), new Vector2(0.5f), Vector2.Zero, new Vector2(Width, Height));
        Picture("Centre", area, null, UiPalette.Green.WithAlpha(0.8f), new Vector2(0.5f), Vector2.Zero, new Vector2(3, Height));
        var binWidth = Width / BinCount;
        for (var i = 0; i < BinCount; i++)
        {
            var bar = Picture($"Bin{i}", area, null, UiPalette.Gold, new Vector2(0.5f, 0f), new Vector2(-Width / 2 + (i + 0.5f) * binWidth, 0), new Vector2(binWidth - 3, 0));
            bar.RectTransform.Pivot = new Vector2(0.5f, 0f);
            picture._bars.Add(bar);
        }
        Label("Early", rt.Transform, "EARLY", 32, UiPalette.TextMuted, new Vector2(0f, 1f), new Vector2(70, -20), new Vector2(140, 40), align: TextAlignment.Left);
        Label("Late", rt.Transform, "LATE", 32, UiPalette.TextMuted, new Vector2(1f, 1f), new Vector2(-70, -20), new Vector2(140, 40), align: TextAlignment.Right);
        picture._figures = Label("Figures", rt.Transform, "", 32, UiPalette.TextBright, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(640, 40), bold: true);
        return picture;
    }

    /// <summary>Listens to the controller's graded taps (the scene binds it, as the screen starts hidden).</summary>
    public void Bind(CrosshairGameController controller)
    {
        if (_controller != null) _controller.Graded -= OnGraded;
        _controller = controller;
        controller.Graded += OnGraded;
    }

    protected override void OnDestroy()
    {
        if (_controller != null) _controller.Graded -= OnGraded;
    }

    private void OnGraded(Judgement judgement)
    {
        var (ev, grade, errorSamples) = (judgement.Event, judgement.Grade, judgement.ErrorSamples);
        // A new run starts a new picture; a continued run keeps its taps.
        if (!ReferenceEquals(_controller?.Run, _run))
        {
            _run = _controller?.Run;
            _errorsMs.Clear();
        }
        if (errorSamples is int e) _errorsMs.Add(e * 1000.0 / SampleRate);
    }

    private int SampleRate => _controller?.CurrentSong?.Koreography.SampleRate ?? Engine.Audio.Mixer.SampleRate;

    protected override void OnEnable()
    {
        if (_controller == null) return;
        Draw(_controller.Judge, SampleRate);
    }

    /// <summary>Draws the collected errors against the windows of <paramref name="judge"/>.</summary>
    public void Draw(Judge judge, int sampleRate)
    {
        var (perfect, great, good) = HitErrorHistogram.WindowsMs(judge, sampleRate);
        if (!(good > 0)) good = 100;
        var h = new HitErrorHistogram(_errorsMs, good, BinCount);
        Histogram = h;
        Shade(_good, good, good);
        Shade(_great, great, good);
        Shade(_perfect, perfect, good);
        var max = Math.Max(1, h.MaxBin);
        for (var i = 0; i < BinCount; i++)
        {
            var rt = _bars[i].RectTransform;
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, h.Bins[i] == 0 ? 0 : Math.Max(4, Height * h.Bins[i] / max));
        }
        _figures.Value = h.Count == 0
            ? "NO TAPS"
            : string.Format(CultureInfo.InvariantCulture, "MEAN {0}{1:0.0} MS   SPREAD {2:0.0} MS", h.MeanMs > 0 ? "+" : "", h.MeanMs, h.SpreadMs);
    }

    private static void Shade(Image image, double windowMs, double rangeMs)
    {
        var w = (float)(Math.Min(1, windowMs / rangeMs) * Width);
        image.RectTransform.SizeDelta = new Vector2(w, Height);
    }
}
