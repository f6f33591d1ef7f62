using System.Text;
using Corvanta.HalvixSDK.Core.Analytics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Scenes;
using static Game.Ui.UiWidgets;

namespace Game.Screens;

/// <summary>
/// A developer overlay, toggled with F3 on any screen: each analytics back-end's status line (queue, last send,
/// where its events are stored), the number of validation warnings, and the latest events as they reached the
/// back-ends. It lets pointer input through and survives scene changes.
/// </summary>
public sealed class AnalyticsEventViewer : Component
{
    public const Key ToggleKey = Key.F3;
    private const int Lines = 40;
    private const int MaxLineLength = 76;
    private const double RefreshSeconds = 0.25;

    private GameObject _panel = null!;
    private Text _text = null!;
    private double _nextRefresh;

    public bool IsShown => _panel.ActiveSelf;

    private static AnalyticsEventViewer? _instance;

    /// <summary>Makes the overlay once per run; a scene loaded again gets the same one.</summary>
    public static AnalyticsEventViewer Create()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        var canvas = GameObject.Create<Canvas>("AnalyticsEventViewer");
        canvas.SortOrder = 10_000;
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var viewer = canvas.GameObject.AddComponent<AnalyticsEventViewer>();
        var panel = Image("Panel", canvas.Transform, new Color(0.02f, 0.02f, 0.06f, 0.86f));
        panel.RectTransform.Fill(16, 16, 16, 16);
        var text = Text("Lines", panel.Transform, "", 25, new Color(0.85f, 1f, 0.9f, 1f), TextAlignment.TopLeft);
        text.RectTransform.Fill(18, 18, 18, 18);
        viewer._panel = panel.GameObject;
        viewer._text = text;
        panel.GameObject.SetActive(false);
        return _instance = viewer;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            _panel.SetActive(!_panel.ActiveSelf);
            _nextRefresh = 0;
        }
        if (!_panel.ActiveSelf || Time.UnscaledTimeAsDouble < _nextRefresh) return;
        _nextRefresh = Time.UnscaledTimeAsDouble + RefreshSeconds;
        _text.Value = Describe();
    }

    /// <summary>The overlay's text.</summary>
    public static string Describe()
    {
        var sb = new StringBuilder("ANALYTICS EVENTS   (F3 hides)\n");
        var statuses = AnalyticsMonitor.Statuses;
        if (statuses.Count == 0) sb.Append("no analytics back-end has started\n");
        foreach (var (backend, status) in statuses) sb.Append(Clip($"{backend}: {status}")).Append('\n');
        sb.Append($"validation warnings: {AnalyticsMonitor.WarningCount}\n\n");
        var recent = AnalyticsMonitor.Recent(Lines);
        if (recent.Count == 0) sb.Append("(no events yet)\n");
        foreach (var line in recent.Reverse()) sb.Append(Clip(line)).Append('\n');
        return sb.ToString();
    }

    private static string Clip(string line) => line.Length <= MaxLineLength ? line : line[..(MaxLineLength - 3)] + "...";
}
