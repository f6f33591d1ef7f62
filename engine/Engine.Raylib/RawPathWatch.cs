namespace Engine.Raylib;

/// <summary>
/// Tells when the raw-event path has gone deaf: raylib keeps reporting presses and no raw event of any kind has come
/// for a second. Any raw event counts as hearing, since raylib and the raw path may name a key differently (another
/// keyboard layout) without either being deaf.
/// </summary>
internal sealed class RawPathWatch
{
    /// <summary>Presses with no raw event after which the path counts as deaf (once a second has passed).</summary>
    public const int DeafAfterPresses = 3;

    private int _presses;
    private long _first;

    public int PressesWithoutRaw => _presses;

    public void RawArrived() => _presses = 0;

    public void PressReported(long ticks)
    {
        if (_presses++ == 0) _first = ticks;
    }

    public bool IsDeaf(long nowTicks) => _presses >= DeafAfterPresses && nowTicks - _first >= InputClock.Frequency;

    public void Reset() => _presses = 0;
}
