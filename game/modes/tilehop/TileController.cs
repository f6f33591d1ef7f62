using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Game.Modes.Content;

namespace Game.Modes.TileHop;

/// <summary>One tile of the tile-hop lane, pooled by the <see cref="GameController"/>.</summary>
public sealed class TileController : Component
{
    /// <summary>The tile's place.</summary>
    public Vector3 spawnPosition;
    public ParticleSystem? effectHit;
    public ParticleSystem? effectPerfect;
    /// <summary>The note this tile stands for.</summary>
    public NoteData noteData = new();

    // A pooled tile can be placed again before an earlier Disable's wait is over; the wait then must not take the
    // new placement away.
    private int _placement;

    /// <summary>Called when the tile is placed from the pool.</summary>
    internal void OnPlaced() => _placement++;

    public void PlayHitEffect(bool isPerfect)
    {
        if (isPerfect) effectPerfect?.Play();
        Transform.ScaleTo(1.2f, 0.8f).SetEase(Ease.OutElastic);
        effectHit?.Play();
    }

    /// <summary>Slides the tile from where it stands back to <see cref="spawnPosition"/>.z over <paramref name="time"/> seconds.</summary>
    public void DoFadeIn(float time) => Transform.MoveZTo(spawnPosition.Z, time).SetEase(Ease.Linear);

    public void DoDisable() => _ = Disable();

    public async GameTask Disable()
    {
        var placement = _placement;
        await WaitSeconds(1.5);
        if (placement != _placement) return;
        Return();
    }

    /// <summary>Back to the pool: tweens killed, scale reset, effects stopped, deactivated.</summary>
    internal void Return()
    {
        Tween.Kill(Transform);
        Transform.LocalScale = Vector3.One;
        effectHit?.Stop();
        effectPerfect?.Stop();
        GameObject.SetActive(false);
    }
}
