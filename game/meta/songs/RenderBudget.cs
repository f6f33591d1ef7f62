namespace Game.Meta.Songs;

/// <summary>
/// Lets song renders start while the memory they hold together stays within a budget: a first start renders every
/// built-in song, and starting them all at once (one per core) made the loading screen the program's largest moment.
/// A render larger than the whole budget still runs, alone. Starts are granted in the order asked.
/// </summary>
public sealed class RenderBudget(long budgetBytes)
{
    private readonly object _gate = new();
    private int _serving;
    private long _inFlight;
    private int _running;

    public long BudgetBytes { get; } = budgetBytes;

    /// <summary>Renders running now.</summary>
    public int Running { get { lock (_gate) return _running; } }

    /// <summary>
    /// Blocks until it is <paramref name="turn"/>'s turn (turns 0, 1, 2, ... each taken once, whatever order the
    /// threads come in) and a render of <paramref name="bytes"/> fits, then counts it in.
    /// </summary>
    public void Enter(int turn, long bytes)
    {
        lock (_gate)
        {
            while (turn != _serving || !(_running == 0 || _inFlight + bytes <= BudgetBytes)) Monitor.Wait(_gate);
            _serving++;
            _inFlight += bytes;
            _running++;
            Monitor.PulseAll(_gate);
        }
    }

    public void Leave(long bytes)
    {
        lock (_gate)
        {
            _inFlight -= bytes;
            _running--;
            Monitor.PulseAll(_gate);
        }
    }
}
