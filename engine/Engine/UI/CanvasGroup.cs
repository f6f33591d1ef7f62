namespace Engine.UI;

/// <summary>
/// Fades and gates a whole UI subtree: alphas multiply down the tree; <see cref="Interactable"/> false makes the
/// buttons and sliders below ignore the pointer; <see cref="BlocksRaycasts"/> false lets the pointer pass through
/// the graphics below to whatever lies beneath. Alpha does not affect hit-testing: a group at alpha 0 that still
/// blocks raycasts keeps catching presses, as engines do, so hide a panel by deactivating it or by turning
/// <see cref="BlocksRaycasts"/> off. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one are not applied.</summary>
    public bool IgnoreParentGroups { get; set; }

    internal readonly record struct State(float Alpha, bool Interactable, bool BlocksRaycasts)
    {
        public static State Open => new(1f, true, true);

        public State With(CanvasGroup g) => new(Alpha * g._alpha, Interactable && g.Interactable, BlocksRaycasts && g.BlocksRaycasts);
        public static State Of(CanvasGroup g) => new(g._alpha, g.Interactable, g.BlocksRaycasts);
    }

    /// <summary>The combined groups on the object and its ancestors.</summary>
    internal static State Resolve(GameObject go)
    {
        // A product of alphas and an AND of flags: the order the groups are met in does not matter, so no list is
        // kept (the menu asks this for every slot every frame).
        var s = State.Open;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var stop = false;
            foreach (var c in t.GameObject.Components)
            {
                if (c is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                s = s.With(g);
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return s;
    }

    /// <summary>Alpha of the groups above (and on) the object, 1 when there are none.</summary>
    public static float EffectiveAlphaOf(GameObject go) => Resolve(go).Alpha;

    /// <summary>False when a group above (or on) the object turns interaction off.</summary>
    public static bool AllowsInteraction(GameObject go) => Resolve(go).Interactable;
}
