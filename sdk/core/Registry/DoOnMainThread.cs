using Engine;

namespace Corvanta.HalvixSDK.Core;

/// <summary>
/// Runs actions queued from any thread on the main thread, once per frame, in queue order. The lock guards only
/// the enqueue and each dequeue; an action never runs under it, so actions may queue more (they run the same frame).
/// </summary>
[InjectService(Order = -10000, IsMonobehavior = true)]
public class DoOnMainThread : Component
{
    private static readonly Queue<Action> tasks = new();

    static DoOnMainThread() => Runtime.Resetting += () => { lock (tasks) tasks.Clear(); };

    protected override void Start() => GameObject.DontDestroyOnLoad(GameObject);

    protected override void Update() => HandleTasks();

    /// <summary>Thread-safe.</summary>
    public void QueueOnMainThread(Action task)
    {
        lock (tasks) tasks.Enqueue(task);
    }

    public void HandleTasks()
    {
        while (true)
        {
            Action? next;
            lock (tasks)
            {
                if (!tasks.TryDequeue(out next)) return;
            }
            // One failing action must not hold back the ones queued after it.
            try
            {
                next();
            }
            catch (Exception e)
            {
                Debug.LogException(e, this);
            }
        }
    }

    public void Initial()
    {
    }
}
