namespace Engine.Physics;

/// <summary>
/// Trigger events between box colliders, computed once per frame after LateUpdate. Two enabled colliders on active
/// objects that overlap, at least one of them a trigger, on different objects and on layers that collide, touch.
/// A pair that starts touching sends <c>OnTriggerEnter(other collider)</c> to every active, enabled component of
/// both objects; a pair that stops touching (moved apart, disabled, deactivated or destroyed) sends
/// <c>OnTriggerExit</c> to the components still alive. Exits go before enters; pairs go in the order their
/// colliders were first enabled. Overlaps are found by sweep and prune along X, so hundreds of colliders
/// (a lane of enemies) cost little; events raised in a handler are seen in the next frame.
/// </summary>
public static class TriggerSystem
{
    private static readonly List<BoxCollider> Colliders = new();
    private static readonly Dictionary<long, (BoxCollider A, BoxCollider B)> Touching = new();
    private static readonly HashSet<(int, int)> IgnoredLayers = new();
    private static readonly List<(BoxCollider Collider, Bounds Bounds)> Scratch = new();
    private static readonly Dictionary<long, (BoxCollider A, BoxCollider B)> Now = new();
    private static readonly List<long> Keys = new();
    private static readonly List<(BoxCollider A, BoxCollider B)> Entering = new();
    private static int _nextId;

    /// <summary>Pairs of colliders touching after the last step.</summary>
    public static int TouchingCount => Touching.Count;

    public static bool AreTouching(BoxCollider a, BoxCollider b) => a.Id != 0 && b.Id != 0 && a != b && Touching.ContainsKey(Key(a, b));

    /// <summary>Colliders on these two object layers never touch (like a physics layer matrix).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        var key = layerA <= layerB ? (layerA, layerB) : (layerB, layerA);
        if (ignore) IgnoredLayers.Add(key); else IgnoredLayers.Remove(key);
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
        => IgnoredLayers.Contains(layerA <= layerB ? (layerA, layerB) : (layerB, layerA));

    internal static void Register(BoxCollider c)
    {
        if (c.Id == 0) c.Id = ++_nextId;
        if (!Colliders.Contains(c)) Colliders.Add(c);
    }

    internal static void Unregister(BoxCollider c) => Colliders.Remove(c);

    private static long Key(BoxCollider a, BoxCollider b)
    {
        var (lo, hi) = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    internal static void Step()
    {
        FindOverlaps();

        Keys.Clear();
        foreach (var k in Touching.Keys) if (!Now.ContainsKey(k)) Keys.Add(k);
        Keys.Sort();
        foreach (var k in Keys)
        {
            var (a, b) = Touching[k];
            Touching.Remove(k);
            Deliver(a, b, enter: false);
        }

        Keys.Clear();
        foreach (var k in Now.Keys) if (!Touching.ContainsKey(k)) Keys.Add(k);
        Keys.Sort();
        Entering.Clear();
        foreach (var k in Keys)
        {
            Touching[k] = Now[k];
            Entering.Add(Now[k]);
        }
        foreach (var (a, b) in Entering) Deliver(a, b, enter: true);
        Entering.Clear();
    }

    private static void FindOverlaps()
    {
        Now.Clear();
        Scratch.Clear();
        foreach (var c in Colliders)
            if (c.IsActiveAndEnabled) Scratch.Add((c, c.Bounds));
        Scratch.Sort(static (x, y) => x.Bounds.Min.X.CompareTo(y.Bounds.Min.X));
        for (var i = 0; i < Scratch.Count; i++)
        {
            var (a, ab) = Scratch[i];
            var maxX = ab.Max.X;
            for (var j = i + 1; j < Scratch.Count && Scratch[j].Bounds.Min.X < maxX; j++)
            {
                var (b, bb) = Scratch[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a.GameObject == b.GameObject) continue;
                if (IgnoredLayers.Count > 0 && GetIgnoreLayerCollision(a.GameObject.Layer, b.GameObject.Layer)) continue;
                if (!ab.Intersects(bb)) continue;
                Now[Key(a, b)] = a.Id < b.Id ? (a, b) : (b, a);
            }
        }
    }

    private static void Deliver(BoxCollider a, BoxCollider b, bool enter)
    {
        Send(a.GameObject, b, enter);
        Send(b.GameObject, a, enter);
    }

    private static void Send(GameObject to, BoxCollider other, bool enter)
    {
        if (to.IsDestroyed) return;
        foreach (var c in to.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e) { Debug.LogException(e, c); }
        }
    }

    internal static void Reset()
    {
        Colliders.Clear();
        Touching.Clear();
        IgnoredLayers.Clear();
        Scratch.Clear();
        Now.Clear();
        Entering.Clear();
        _nextId = 0;
    }
}
