using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ui;
using static Game.Ui.UiWidgets;

namespace Game.Screens.Practice;

/// <summary>
/// The song along a strip, one bar per column, each as tall as its tap events are many; the chosen loop is lit, and
/// the song's sections are marked by a line at each start with its name above the strip, in the lower of two rows
/// with room for it (a name with room in neither is left out). Pressing and dragging on the strip chooses the bars from where the press began to
/// where the pointer is.
/// </summary>
public sealed class PracticeTimeline : Component, IPointerDownHandler, IDragHandler
{
    public const float Width = 980, Height = 150;
    // 32 of the 1920 reference rows stay 12 pixels high in a landscape window.
    public const float SectionFontSize = 32, SectionRowHeight = 34;
    private readonly List<Image> _columns = new();
    private readonly List<(Image Line, Text Name)> _marks = new();
    private Image _selection = null!;
    private RectTransform _area = null!;
    private int _bars;
    private int _anchorBar;

    /// <summary>The chosen bars, 0-based, end exclusive.</summary>
    public (int From, int To) Selection { get; private set; }

    /// <summary>The player dragged out new bars.</summary>
    public event Action<(int From, int To)>? Chosen;

    public static PracticeTimeline Build(Transform parent, Vector2 position)
    {
        var rt = Placed("Timeline", parent, new Vector2(0.5f), position, new Vector2(Width, Height));
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = UiPalette.Track;
        image.RaycastTarget = true;
        var timeline = rt.GameObject.AddComponent<PracticeTimeline>();
        timeline._area = rt;
        timeline._selection = Picture("Selection", rt.Transform, null, UiPalette.Green.WithAlpha(0.28f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(10, Height));
        timeline._selection.RectTransform.Pivot = new Vector2(0f, 0.5f);
        return timeline;
    }

    /// <summary>The section names drawn above the strip, left to right.</summary>
    public IEnumerable<string> ShownSectionNames => _marks.Where(m => m.Name.GameObject.ActiveSelf).Select(m => m.Name.Value);

    /// <summary>Draws <paramref name="tapsPerBar"/>, lights <paramref name="selection"/> and marks <paramref name="sections"/> (their names and first bars).</summary>
    public void Show(IReadOnlyList<int> tapsPerBar, (int From, int To) selection, IReadOnlyList<(string Name, float FromBar)>? sections = null)
    {
        _bars = Math.Max(1, tapsPerBar.Count);
        while (_columns.Count < tapsPerBar.Count)
        {
            var column = Picture($"Bar{_columns.Count}", _area.Transform, null, UiPalette.Cyan, new Vector2(0f, 0f), Vector2.Zero, new Vector2(4, 4));
            column.RectTransform.Pivot = new Vector2(0f, 0f);
            column.RaycastTarget = false;
            _columns.Add(column);
        }
        var max = Math.Max(1, tapsPerBar.DefaultIfEmpty(0).Max());
        var width = Width / _bars;
        for (var i = 0; i < _columns.Count; i++)
        {
            var shown = i < tapsPerBar.Count;
            _columns[i].GameObject.SetActive(shown);
            if (!shown) continue;
            var rt = _columns[i].RectTransform;
            rt.AnchoredPosition = new Vector2(i * width + 1, 6);
            rt.SizeDelta = new Vector2(Math.Max(1, width - 2), tapsPerBar[i] == 0 ? 2 : 6 + (Height - 18) * tapsPerBar[i] / max);
        }
        Select(selection);
        ShowSections(sections ?? []);
    }

    private void ShowSections(IReadOnlyList<(string Name, float FromBar)> sections)
    {
        while (_marks.Count < sections.Count)
        {
            var line = Picture($"SectionLine{_marks.Count}", _area.Transform, null, UiPalette.TextMuted.WithAlpha(0.7f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(2, Height));
            line.RectTransform.Pivot = new Vector2(0f, 0.5f);
            line.RaycastTarget = false;
            var name = Label($"Section{_marks.Count}", _area.Transform, "", SectionFontSize, UiPalette.TextBright, new Vector2(0f, 1f), Vector2.Zero, new Vector2(200, SectionRowHeight), bold: true, align: TextAlignment.Left);
            name.RectTransform.Pivot = new Vector2(0f, 0f);
            name.RaycastTarget = false;
            _marks.Add((line, name));
        }
        var width = Width / _bars;
        var freeFrom = new[] { float.MinValue, float.MinValue };
        for (var i = 0; i < _marks.Count; i++)
        {
            var (line, name) = _marks[i];
            var shown = i < sections.Count;
            line.GameObject.SetActive(shown);
            name.GameObject.SetActive(false);
            if (!shown) continue;
            var x = sections[i].FromBar * width;
            line.RectTransform.AnchoredPosition = new Vector2(x, 0);
            var text = sections[i].Name;
            // The drawn font runs a little wider than the layout's estimate.
            var textWidth = TextMetrics.MeasureWidth(text, SectionFontSize, true) * 1.2f + 4;
            var row = x >= freeFrom[0] ? 0 : x >= freeFrom[1] ? 1 : -1;
            if (row < 0 || x + textWidth > Width + 40) continue;
            name.SetText(text);
            name.RectTransform.SizeDelta = new Vector2(textWidth, SectionRowHeight);
            name.RectTransform.AnchoredPosition = new Vector2(x + 3, 2 + row * SectionRowHeight);
            name.GameObject.SetActive(true);
            freeFrom[row] = x + textWidth + 14;
        }
    }

    private void Select((int From, int To) selection)
    {
        Selection = selection;
        var width = Width / _bars;
        _selection.RectTransform.AnchoredPosition = new Vector2(selection.From * width, 0);
        _selection.RectTransform.SizeDelta = new Vector2((selection.To - selection.From) * width, Height);
    }

    private int BarAt(Vector2 screen)
    {
        if (_area.ScreenToLocal(screen) is not Vector2 local) return 0;
        var x = local.X - _area.Rect.X;
        return Math.Clamp((int)(x / (Width / _bars)), 0, _bars - 1);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _anchorBar = BarAt(eventData.Position);
        Drag(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData) => Drag(eventData.Position);

    private void Drag(Vector2 screen)
    {
        var bar = BarAt(screen);
        var chosen = (Math.Min(_anchorBar, bar), Math.Max(_anchorBar, bar) + 1);
        Select(chosen);
        Chosen?.Invoke(chosen);
    }
}
