/*
 * Keeps the list of live objects and moves their components through Awake, OnEnable, Start, the
 * per-frame updates, OnDisable and OnDestroy. Wake puts an enabled component in Pending, RunStarts
 * moves it to Running, and the two update passes walk Running; Sleep takes it out of both lists.
 * The flags on the component record which calls it has had, so repeated requests do nothing.
 * Destroy requests collect in a queue that FlushDestroys empties late in the frame, while a scene
 * unload destroys its trees at once. The frame loop must run starts before updates and flush after
 * both.
 */
namespace Engine;

/// <summary>
/// Every live scene object and the component lifecycle. Static on purpose, like the engines the game is written
/// against; <see cref="Reset"/> clears it between tests.
/// </summary>
public static class World
{
    private static readonly List<GameObject> Objects = new();
    private static readonly List<Component> Pending = new();       // awake, waiting for Start
    private static readonly List<Component> Running = new();       // started, get Update
    private static readonly List<object> DestroyQueue = new();
    /// <summary>
    /// Snapshot of Running shared by both update passes; each refills it, so nothing carries over.
    /// </summary>
    private static readonly List<Component> UpdateScratch = new();
    private static readonly List<Component> StartScratch = new();

    public static SceneHandle PersistentScene { get; private set; } = new(SceneHandle.PersistentIndex, "DontDestroyOnLoad");
    public static SceneHandle ActiveScene { get; internal set; } = new(-1, "Untitled");

    /// <summary>Live objects in creation order.</summary>
    public static IReadOnlyList<GameObject> AllObjects => Objects;

    /// <summary>Clears every object and all lifecycle lists without calling lifecycle methods.</summary>
    public static void Reset()
    {
        // References held elsewhere outlive the list, so each object is marked before it is
        // dropped.
        foreach (var go in Objects) go.IsDestroyed = true;
        Objects.Clear(); Pending.Clear(); Running.Clear(); DestroyQueue.Clear();
        PersistentScene = new(SceneHandle.PersistentIndex, "DontDestroyOnLoad");
        ActiveScene = new(-1, "Untitled");
    }

    internal static void Register(GameObject go) => Objects.Add(go);

    internal static void OnComponentAdded(Component c)
    {
        // RunStarts compares this frame number with the current one to hold back Start.
        c.AddedOnFrame = Time.FrameCount;
        if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    /// <summary>
    /// Safe to repeat: Awake runs once in a component's life, OnEnable once per enabled period. A
    /// component that has already started goes straight back to Running, so Start is not called
    /// again.
    /// </summary>
    private static void Wake(Component c)
    {
        if (!c.AwakeCalled)
        {
            c.AwakeCalled = true;
            Invoke(c, static x => x.Awake());
            // Awake may destroy its own component or object, which must then get no OnEnable.
            if (c.Destroyed || c.GameObject.IsDestroyed) return;
        }
        if (c.Enabled && !c.EnabledCalled && c.GameObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Invoke(c, static x => x.OnEnable());
            if (!c.StartCalled) { if (!Pending.Contains(c)) Pending.Add(c); }
            else if (!Running.Contains(c)) Running.Add(c);
        }
    }

    private static void Sleep(Component c)
    {
        // Without a matching OnEnable there is no OnDisable, so a component that never woke passes
        // through silently.
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Running.Remove(c);
        Pending.Remove(c);
        Invoke(c, static x => x.OnDisable());
    }

    internal static void RefreshEnabled(Component c)
    {
        if (c.Enabled && c.GameObject.ActiveInHierarchy) Wake(c); else Sleep(c);
    }

    internal static void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        // Parent first when waking, children first when disabling, as engines do.
        var list = new List<GameObject>();
        Gather(root, list);
        if (active)
        {
            foreach (var go in list)
            {
                // Waking an earlier object can run code that deactivates this one, and a child may
                // be switched off itself.
                if (!go.ActiveInHierarchy) continue;
                foreach (var c in go.Components.ToArray()) if (!c.Destroyed) Wake(c);
            }
        }
        else
        {
            for (var i = list.Count - 1; i >= 0; i--)
                foreach (var c in list[i].Components.ToArray()) Sleep(c);
        }
    }

    internal static void OnReparented(GameObject go, Transform? parent)
    {
        // Moving to the root keeps the current scene, so an object detached from a persistent
        // parent stays persistent.
        if (parent != null) SetSceneRecursive(go, parent.GameObject.Scene);
    }

    private static void SetSceneRecursive(GameObject go, SceneHandle scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.Children) SetSceneRecursive(c.GameObject, scene);
    }

    private static void Gather(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.Transform.Children) Gather(c.GameObject, into);
    }

    internal static void MakePersistent(GameObject go)
    {
        // The whole tree moves, even when a child was passed, because unloading picks objects by
        // their root's scene.
        var root = go.Transform.Root.GameObject;
        SetSceneRecursive(root, PersistentScene);
    }

    internal static void ScheduleDestroy(object target)
    {
        switch (target)
        {
            case GameObject go when !go.PendingDestroy && !go.IsDestroyed:
                go.PendingDestroy = true; DestroyQueue.Add(go); break;
            // A component can be queued twice; FlushDestroys skips it the second time through its
            // Destroyed flag.
            case Component c when !c.Destroyed:
                DestroyQueue.Add(c); break;
        }
    }

    /// <summary>Destroys a whole object tree now (children first). Used by scene unloads and the end-of-frame flush.</summary>
    internal static void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var list = new List<GameObject>();
        Gather(go, list);
        // The whole tree is disabled before any of it is killed, so every OnDisable here comes
        // before the first OnDestroy.
        for (var i = list.Count - 1; i >= 0; i--) Sleep(list[i].Components);
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var o = list[i];
            foreach (var c in o.Components.ToArray()) Kill(c);
            o.IsDestroyed = true;
            Objects.Remove(o);
        }
        go.Transform.DetachFromParentForDestroy();
    }

    private static void Sleep(IReadOnlyList<Component> comps) { foreach (var c in comps.ToArray()) Sleep(c); }

    private static void Kill(Component c)
    {
        if (c.Destroyed) return;
        Sleep(c);
        // Set before OnDestroy so that a nested Kill of the same component returns at once.
        c.Destroyed = true;
        // Sleep has emptied these already, unless OnDisable caused the component to wake again.
        Pending.Remove(c); Running.Remove(c);
        // A component that never woke gets no OnDestroy, but Destroying is still raised for it.
        if (c.AwakeCalled) Invoke(c, static x => x.OnDestroy());
        Destroying?.Invoke(c);
    }

    /// <summary>Raised once for every component as it is destroyed (timed waits and tweens drop what it owned).</summary>
    internal static event Action<Component>? Destroying;

    /// <summary>Starts components that became ready before this frame. Components added this frame wait for the next one.</summary>
    internal static void RunStarts()
    {
        if (Pending.Count == 0) return;
        var frame = Time.FrameCount;
        var batch = StartScratch;
        batch.Clear();
        // The test uses the frame of adding, not of waking. Added in frame 10, a component fails
        // 10 < 10 and starts in frame 11; added to an inactive object in frame 3 and woken in
        // frame 10 before this pass, it starts in frame 10.
        foreach (var c in Pending)
            if (c.AddedOnFrame < frame) batch.Add(c);
        foreach (var c in batch)
        {
            // An earlier Start in this batch may have disabled or destroyed this component, which
            // took it out of Pending.
            if (!Pending.Remove(c)) continue;
            if (c.Destroyed || !c.EnabledCalled) continue;
            c.StartCalled = true;
            // Joins Running before Start is called, so a Start that disables its own component has
            // an entry for Sleep to remove.
            Running.Add(c);
            Invoke(c, static x => x.Start());
        }
        batch.Clear();
    }

    internal static void RunUpdates()
    {
        // Updates may add to or remove from Running, so the loop walks a copy. A component that
        // joins meanwhile waits for the next pass, and one disabled meanwhile is skipped by the
        // flag check.
        UpdateScratch.Clear(); UpdateScratch.AddRange(Running);
        foreach (var c in UpdateScratch)
            if (c.EnabledCalled && !c.Destroyed) Invoke(c, static x => x.Update());
    }

    internal static void RunLateUpdates()
    {
        UpdateScratch.Clear(); UpdateScratch.AddRange(Running);
        foreach (var c in UpdateScratch)
            if (c.EnabledCalled && !c.Destroyed) Invoke(c, static x => x.LateUpdate());
    }

    /// <summary>Applies the destroys requested during the frame.</summary>
    internal static void FlushDestroys()
    {
        // OnDisable and OnDestroy can request more destroys; looping until the queue is empty
        // handles those in the same flush.
        while (DestroyQueue.Count > 0)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is GameObject go) DestroyNow(go);
                else if (item is Component c && !c.Destroyed) { Kill(c); c.GameObject.RemoveComponentInternal(c); }
            }
        }
    }

    /// <summary>Destroys every root object of the given scene (not the persistent ones).</summary>
    internal static void UnloadScene(SceneHandle scene)
    {
        // Copied to a list first because DestroyNow removes from Objects. Scenes are compared by
        // reference, so another handle with the same build index does not match.
        foreach (var go in Objects.Where(o => o.Transform.Parent == null && o.Scene == scene).ToList()) DestroyNow(go);
    }

    internal static GameObject? Find(string name)
    {
        // With duplicate names the earliest created active object wins; the match is exact and
        // case-sensitive.
        foreach (var go in Objects) if (go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    internal static List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in Objects)
        {
            // Without includeInactive, both the object must be active in the hierarchy and the
            // component enabled.
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.Components)
                if (!c.Destroyed && c is T t && (includeInactive || c.Enabled)) list.Add(t);
        }
        return list;
    }

    /// <summary>Lifecycle calls never take the frame loop down: a throwing component is logged and the rest run.</summary>
    private static void Invoke(Component c, Action<Component> call)
    {
        // Callers set their flags before calling, so a Start that throws is not retried and its
        // component still gets updates.
        try { call(c); }
        catch (Exception e) { Debug.LogException(e, c); }
    }
}
