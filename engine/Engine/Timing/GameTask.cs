using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The result of an <c>async GameTask</c> method: a step-by-step behaviour that resumes on the main thread inside
/// the frame loop. A failure that nobody awaits is logged, never lost and never fatal.
/// </summary>
[AsyncMethodBuilder(typeof(GameTaskBuilder))]
public sealed class GameTask
{
    private Action? _continuation;
    private Exception? _error;

    public bool IsCompleted { get; private set; }
    public bool IsFaulted => _error != null;

    public static GameTask CompletedTask { get; } = Completed();

    private static GameTask Completed() { var t = new GameTask(); t.IsCompleted = true; return t; }

    internal void SetResult()
    {
        // Set before the continuation runs, because resumed code may check or await this task
        // again.
        IsCompleted = true;
        var c = _continuation; _continuation = null; c?.Invoke();
    }

    internal void SetException(Exception e)
    {
        _error = e;
        IsCompleted = true;
        var c = _continuation; _continuation = null;
        // With no continuation registered yet the error is logged here, but it stays stored, so a
        // later await still throws it.
        if (c != null) c();
        else Debug.LogException(e);
    }

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly GameTask _task;
        internal Awaiter(GameTask task) => _task = task;
        public bool IsCompleted => _task.IsCompleted;
        public void OnCompleted(Action continuation)
        {
            // A finished task resumes the caller at once; otherwise awaiters are chained and run
            // in the order they registered.
            if (_task.IsCompleted) continuation();
            else _task._continuation += continuation;
        }
        public void GetResult()
        {
            if (_task._error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_task._error);
        }
    }
}

/// <summary>Builder for <see cref="GameTask"/>; runs synchronously until the first pending await.</summary>
public struct GameTaskBuilder
{
    private GameTask? _task;
    // The boxed state machine's MoveNext, made at the first pending await and reused by every later one: a step
    // that waits a frame at a time would otherwise make a box and a delegate every frame.
    private Action? _moveNext;

    public static GameTaskBuilder Create() => new();
    public GameTask Task => _task ??= new GameTask();

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        // The builder is a struct, so the task must exist before an await boxes a copy; otherwise
        // the copy would complete a different task from the caller's.
        _ = Task;
        stateMachine.MoveNext();
    }

    public void SetStateMachine(IAsyncStateMachine stateMachine) => _moveNext ??= stateMachine.MoveNext;
    public void SetResult() => Task.SetResult();
    public void SetException(Exception exception) => Task.SetException(exception);

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        _ = Task;
        if (_moveNext == null)
        {
            IAsyncStateMachine boxed = stateMachine;
            _moveNext = boxed.MoveNext;
            // A struct state machine now runs on in its box, whose own copy of this builder must know the box too.
            boxed.SetStateMachine(boxed);
        }
        awaiter.OnCompleted(_moveNext);
    }

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
        => AwaitOnCompleted(ref awaiter, ref stateMachine);
}
