using System.Numerics;
using Engine;
using Engine.Music;
using Engine.UI;

namespace Game.Core;

/// <summary>
/// A dodge cue at one side of the screen: its marker shrinks toward zero as the dodge event approaches, and its
/// arrows show once the event is a beat slot away.
/// </summary>
public sealed class DodgeScript : Component
{
    /// <summary>The play controller whose clock and beat slot the marker follows (handed in by it).</summary>
    public CrosshairGameController? controller;

    private int _mySampleTime;
    public RectTransform targetImageTransform = null!;
    public CanvasGroup arrowsCanvasGroup = null!;
    public float speedMultiplier = 2.0f;
    private BeatMap? _myKoreography;
    private int _delayInSamples;
    private bool _targetSet;

    /// <summary>The marker is counting down to its event.</summary>
    public bool TargetSet => _targetSet;
    public int SampleTime => _mySampleTime;

    public void SetupDodge(BeatEvent koreographyEvent)
    {
        var controller = this.controller!;
        _mySampleTime = koreographyEvent.StartSample;
        _myKoreography = controller.Koreographer.BeatMapAt(0);
        _delayInSamples = _myKoreography?.DelayToSamples((float)controller.Delay) ?? 0;
        arrowsCanvasGroup.Alpha = 0f;
        _targetSet = _myKoreography != null;
    }

    protected override void Update()
    {
        if (!_targetSet) return;
        var controller = this.controller;
        if (controller == null) return;
        var now = controller.Koreographer.CurrentSampleTime;
        var m = 0f - (float)(now - _delayInSamples - _mySampleTime) / (_myKoreography!.SampleRate / speedMultiplier);
        targetImageTransform.Transform.LocalScale = new Vector3(m, m, 1f);
        arrowsCanvasGroup.Alpha = now < _mySampleTime - controller.GetSampleDelta() ? 0f : 1f;
        if (m < 0f) _targetSet = false;
    }
}
