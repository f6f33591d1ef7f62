using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Game.Scenes;

/// <summary>Makes a HUD element pop in (from larger to its size) whenever it is shown.</summary>
public sealed class PopInOnEnable : Component
{
    public float fromScale = 1.8f;
    public float duration = 0.35f;

    protected override void OnEnable()
    {
        Tween.Kill(Transform);
        Transform.LocalScale = new Vector3(fromScale, fromScale, 1);
        Transform.ScaleTo(new Vector3(1, 1, 1), duration).SetEase(Ease.OutBack);
    }
}
