using System.Numerics;
using Engine;
using Engine.UI;
using Game.Core;

namespace Game.Meta;

/// <summary>
/// The loading screen: covers the main scene until the progress store has started, then is destroyed for good.
/// While the built-in songs render it shows a progress bar and a status line.
/// </summary>
public sealed class LoadingScreenScript : Singleton<LoadingScreenScript>
{
    /// <summary>Set in the editor: a horizontally filled image, filled to the share of work done.</summary>
    public Image? progressBar;
    /// <summary>Set in the editor: the status line under the bar.</summary>
    public Text? statusText;
    /// <summary>Set in the editor: bars that bounce while loading, so a long wait never looks frozen.</summary>
    public RectTransform[] equalizerBars = [];
    public float equalizerMinHeight = 16f;
    public float equalizerMaxHeight = 90f;

    // Progress may be reported from a rendering thread; the frame loop applies the latest report.
    private readonly object _gate = new();
    private float _fraction;
    private string _status = "";
    private bool _dirty;

    public float Fraction { get { lock (_gate) return _fraction; } }
    public string Status { get { lock (_gate) return _status; } }

    /// <summary>Reports progress from any thread: <paramref name="fraction"/> of the work (0..1) and a status line.</summary>
    public void SetProgress(float fraction, string status)
    {
        var f = float.IsNaN(fraction) ? 0f : Math.Clamp(fraction, 0f, 1f);
        lock (_gate)
        {
            _fraction = f;
            _status = status ?? "";
            _dirty = true;
        }
    }

    public void Hide() => GameObject.Destroy(GameObject);

    protected override void Update()
    {
        ApplyProgress();
        for (var i = 0; i < equalizerBars.Length; i++)
        {
            var wave = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * 6f + i * 1.3f);
            var bar = equalizerBars[i];
            bar.SizeDelta = new Vector2(bar.SizeDelta.X, equalizerMinHeight + (equalizerMaxHeight - equalizerMinHeight) * wave);
        }
    }

    // Stays over everything built after it while it exists.
    protected override void LateUpdate()
    {
        if (Transform.Parent != null && Transform.GetSiblingIndex() != Transform.Parent.ChildCount - 1) Transform.SetAsLastSibling();
    }

    private void ApplyProgress()
    {
        float f; string s;
        lock (_gate)
        {
            if (!_dirty) return;
            _dirty = false;
            f = _fraction; s = _status;
        }
        if (progressBar != null) progressBar.FillAmount = f;
        if (statusText != null) statusText.Value = s;
    }
}
