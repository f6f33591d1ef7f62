namespace FirebaseDesktop;

public static class TaskExtension
{
    /// <summary>Runs <paramref name="continuation"/> on the main thread (through <see cref="FirebaseApp.MainThreadDispatcher"/>) once the task ends.</summary>
    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
        => task.ContinueWith(t =>
        {
            if (FirebaseApp.MainThreadDispatcher is { } dispatch) dispatch(() => continuation(t));
            else continuation(t);
        }, TaskScheduler.Default);
}
