using Engine;
using Engine.Rendering;

namespace Game.Core;

/// <summary>Runs the sky's animation at a speed set by the song's tempo, and can speed it up for a moment.</summary>
public sealed class SkyController : Singleton<SkyController>
{
    private static readonly int AnimationSpeedId = Shader.PropertyToID("_Animation_speed");

    public MeshRenderer myMeshRenderer = null!;
    public float secondsToPulse = 1.0f;
    private bool _pulsing;
    public float pulseSpeed = 2.0f;
    public float normalSpeed = 0.3f;
    private float _pulseTime;

    public bool Pulsing => _pulsing;
    public float AnimationSpeed => myMeshRenderer.Material.GetFloat(AnimationSpeedId);

    /// <summary>A song at 146.67 beats per minute runs the sky at 0.3.</summary>
    public void SetAnimationSpeed(float bpm) => myMeshRenderer.Material.SetFloat(AnimationSpeedId, bpm / 146.67f * 0.3f);

    public void PulseSky()
    {
        if (_pulsing) return;
        _pulsing = true;
        _pulseTime += secondsToPulse;
        myMeshRenderer.Material.SetFloat(AnimationSpeedId, pulseSpeed);
    }

    protected override void Update()
    {
        if (!_pulsing) return;
        if (_pulseTime > 0f) _pulseTime -= Time.DeltaTime;
        if (_pulseTime > 0f) return;
        myMeshRenderer.Material.SetFloat(AnimationSpeedId, normalSpeed);
        _pulsing = false;
    }
}
