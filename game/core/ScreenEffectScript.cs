using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.Core;

/// <summary>Flashes a full-screen overlay when the dancer loses a hitpoint.</summary>
public sealed class ScreenEffectScript : Singleton<ScreenEffectScript>
{
    public CanvasGroup myCanvasGroup = null!;

    /// <summary>Two quick fades up to full from wherever the overlay stands, then clear.</summary>
    public void PlayScreenEffect()
    {
        var group = myCanvasGroup;
        Tween.Kill(group);
        Tween.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.1f)
            .SetTarget(group)
            .SetLoops(2, LoopType.Restart)
            .OnComplete(() => group.Alpha = 0f);
    }
}
