using Engine;

namespace Game.Core;

/// <summary>
/// Base of every scene-wide manager. On creation a non-persistent instance replaces the registered one; a
/// persistent one keeps an earlier live instance and destroys its own object, and survives scene loads.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>The registered instance; only the singleton itself sets it.</summary>
    public static T? Instance { get; private set; }

    /// <summary>Set in the editor: whether the instance survives scene loads.</summary>
    public bool IsPersistant;

    static Singleton()
    {
        Runtime.Resetting += () => Instance = null;
    }

    protected override void Awake()
    {
        if (!IsPersistant)
        {
            Instance = (T)this;
            return;
        }
        if (Instance != null && !Instance.IsDestroyed)
            GameObject.Destroy(GameObject);
        else
            Instance = (T)this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
