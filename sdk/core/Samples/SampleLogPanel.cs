using Engine;
using Engine.UI;

namespace Corvanta.HalvixSDK.Samples;

/// <summary>
/// Shows the last few console lines in a text, so the sample buttons can be tried in the window without a
/// terminal. Log lines may come from any thread: they are collected under a lock and drawn on the main thread.
/// </summary>
public class SampleLogPanel : Component
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private bool _dirty;
    private bool _listening;

    /// <summary>How many lines stay on screen (a log entry of several lines counts each of them).</summary>
    public int MaxLines { get; set; } = 8;

    /// <summary>The text that shows the lines; set when the scene is built.</summary>
    public Text? Text { get; set; }

    /// <summary>The lines kept for display, oldest first.</summary>
    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    protected override void Awake()
    {
        Debug.AddListener(OnLog);
        _listening = true;
    }

    protected override void LateUpdate()
    {
        string shown;
        lock (_gate)
        {
            if (!_dirty) return;
            _dirty = false;
            shown = string.Join("\n", _lines);
        }
        if (Text != null) Text.Value = shown;
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        Debug.RemoveListener(OnLog);
        _listening = false;
    }

    private void OnLog(LogType type, string text)
    {
        var prefix = type switch
        {
            LogType.Error => "Error: ",
            LogType.Warning => "Warning: ",
            LogType.Exception => "Exception: ",
            LogType.Assert => "Assert: ",
            _ => "",
        };
        lock (_gate)
        {
            foreach (var line in (prefix + text).Replace("\r\n", "\n").Split('\n')) _lines.Add(line);
            if (_lines.Count > MaxLines) _lines.RemoveRange(0, _lines.Count - MaxLines);
            _dirty = true;
        }
    }
}
