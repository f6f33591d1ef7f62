using Engine;
using Game.Core;

namespace Game.Screens;

/// <summary>Shows the hitpoints as a row of icons, one per hitpoint.</summary>
public sealed class HitpointsScript : Singleton<HitpointsScript>
{
    public GameObject[] hpIcons = Array.Empty<GameObject>();

    /// <summary>Shows the first <paramref name="hp"/> icons; zero or less shows none.</summary>
    public void SetHitpoints(int hp)
    {
        foreach (var icon in hpIcons) icon.SetActive(false);
        var shown = Math.Min(hp, hpIcons.Length);
        for (var i = 0; i < shown; i++) hpIcons[i].SetActive(true);
    }
}
