using System.Numerics;
using Engine;
using Engine.Music;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Game.Core;

/// <summary>
/// The on-screen timing cue: glides from where it is to the next tap target so that it arrives as the target's
/// event is due, shrinks its arrows to nothing at the moment to tap (shown only inside the hitting window),
/// pulses when a gun fires and pulses its border on every beat.
/// </summary>
public sealed class CrosshairScript : Singleton<CrosshairScript>
{
    private Transform _myTransform = null!;
    private Transform? _targetPos;
    private Vector2 _earlierPos;
    private int _targetSampleTime;
    private int _earlierSampleTime;
    private Camera? _cam;
    private bool _targetSet;
    private bool _targetOnUi;
    internal float _speedMultiplier = 5.0f;
    private int _delayInSamples;
    private BeatMap? _myKoreography;
    public RectTransform arrowsTransform = null!;
    public CanvasGroup arrowCanvasGroup = null!;
    public Image outerRingImage = null!;
    public Color outerRingAnimationColor = new(0.5f, 0.5f, 0.5f, 1f);
    public CanvasGroup myCanvasGroup = null!;
    public Ease fadeOutEaseToUse = Ease.OutExpo;
    public Image beatBorderImageTransform = null!;
    private double _bpm;

    /// <summary>A glide is under way.</summary>
    private CrosshairGameController? _controller;

    public bool TargetSet => _targetSet;
    public Transform? TargetPos => _targetPos;
    public int TargetSampleTime => _targetSampleTime;
    public bool TargetOnUi => _targetOnUi;
    /// <summary>The crosshair's screen position (pixels, origin top-left).</summary>
    public Vector2 ScreenPosition => new(_myTransform.Position.X, _myTransform.Position.Y);

    protected override void Awake()
    {
        base.Awake();
        _myTransform = Transform;
        _cam = Camera.Main;
    }

    public void InitializeCrosshair() => InitializeCrosshair(CrosshairGameController.Instance!);

    /// <summary>Takes the run's map, delay and clock from the play controller that runs it.</summary>
    public void InitializeCrosshair(CrosshairGameController controller)
    {
        _controller = controller;
        _myKoreography = controller.Koreographer.BeatMapAt(0);
        if (_myKoreography != null)
        {
            _delayInSamples = _myKoreography.DelayToSamples((float)controller.Delay);
            _bpm = _myKoreography.TempoAt(0);
        }
        var clock = controller.Koreographer;
        clock.UnsubscribeAll(this);
        clock.Subscribe(Constants.KoreographyEventToListen, this, BeatBorderAnimation);
    }

    public void SetNextTarget(Transform targetPos, int targetSampleTime, bool targetOnUi)
    {
        _earlierSampleTime = CurrentSample();
        var p = _myTransform.Position;
        _earlierPos = new Vector2(p.X, p.Y);
        _targetPos = targetPos;
        _targetSampleTime = targetSampleTime;
        _targetOnUi = targetOnUi;
        _targetSet = true;
    }

    public void Unload()
    {
        _targetSet = false;
        _myTransform.LocalPosition = new Vector3(0, 300, 0);
    }

    protected override void Update()
    {
        if (!_targetSet || _targetPos == null || _myKoreography == null) return;
        var now = CurrentSample();
        Glide(now);
        Arrows(now);
    }

    private void Glide(int now)
    {
        var p = _targetPos!.Position;
        if (!_targetOnUi)
        {
            _cam ??= Camera.Main;
            if (_cam != null) p = _cam.WorldToScreenPoint(p);
        }
        var t = (float)(now - _earlierSampleTime) / (float)(_targetSampleTime - _earlierSampleTime);
        // A target due at the very sample the glide starts is reached at once.
        if (float.IsNaN(t)) t = 1f;
        var at = Vector2.Lerp(_earlierPos, new Vector2(p.X, p.Y), Math.Clamp(t, 0f, 1f));
        _myTransform.Position = new Vector3(at, 0);

        if (_targetOnUi) myCanvasGroup.Alpha = Easing.EasedValue(1f, 0f, t, fadeOutEaseToUse);
        else if (myCanvasGroup.Alpha < 1f) myCanvasGroup.Alpha = Easing.EasedValue(0f, 1.1f, t, fadeOutEaseToUse);
    }

    private void Arrows(int now)
    {
        var m = 0f - (float)(now - _delayInSamples - _targetSampleTime) / (_myKoreography!.SampleRate / _speedMultiplier);
        arrowsTransform.Transform.LocalScale = new Vector3(m, m, 1f);
        var h = _controller?.GetHittingDeltaInSamples() ?? 0f;
        arrowCanvasGroup.Alpha = _targetSampleTime - h > now ? 0f : 1f;
        if (m <= 0f) _targetSet = false;
    }

    /// <summary>The pulse of a gun shot: the crosshair dips to 0.8 and back, the outer ring flashes.</summary>
    public void Shoot()
    {
        // Completing (not just stopping) an earlier pulse puts the scale and colour back first, so pulses never creep.
        Tween.Complete(_myTransform);
        Tween.Complete(outerRingImage);
        _myTransform.ScaleTo(0.8f, 0.05f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Tween.To(() => outerRingImage.Color, c => outerRingImage.Color = c, outerRingAnimationColor, 0.05f)
            .SetTarget(outerRingImage).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
    }

    /// <summary>On every beat event the border starts full size and invisible, and closes in to 0.55 over one beat.</summary>
    public void BeatBorderAnimation(BeatEvent koreographyEvent)
    {
        var border = beatBorderImageTransform;
        Tween.Kill(border.Transform);
        Tween.Kill(border);
        border.Transform.LocalScale = Vector3.One;
        border.Color = new Color(0, 0, 0, 0);
        var d = (float)(60.0 / _bpm);
        border.Transform.ScaleTo(0.55f, d).SetEase(Ease.Linear);
        Tween.ToAlpha(() => border.Color, c => border.Color = c, 0.5f, d).SetTarget(border).SetEase(Ease.Linear);
    }

    private int CurrentSample() => _controller?.Koreographer?.CurrentSampleTime ?? BeatClock.Default?.CurrentSampleTime ?? 0;
}
