namespace CountlyDesktop;

/// <summary>Sessions begun and ended by the game, for configurations with manual session handling.</summary>
public sealed class SessionService
{
    private readonly CountlyCore _core;

    internal SessionService(CountlyCore core) => _core = core;

    public Task BeginSessionAsync() => _core.BeginSession();

    /// <summary>Reports the time since the last report and sends the waiting events.</summary>
    public Task ExtendSessionAsync() => _core.UpdateSession();

    public Task EndSessionAsync() => _core.EndSession();
}
