namespace Game.Core.Run;

/// <summary>Stars and currency of a finished run.</summary>
public static class RunRewards
{
    /// <summary>
    /// Stars for a score out of a best of 3 × <paramref name="tapEvents"/>: three need (1 − reduction) of the best,
    /// two and one the same share of 2N and N.
    /// </summary>
    public static uint Stars(int tapEvents, uint score, float reduction)
    {
        var f = 1f - reduction;
        var s = (float)score;
        if (f * (float)(3 * tapEvents) <= s) return 3;
        if (f * (float)(2 * tapEvents) <= s) return 2;
        if (f * (float)tapEvents <= s) return 1;
        return 0;
    }

    public static uint Currency(uint stars, uint score) => stars switch
    {
        0 => score >= 10 ? 5u : 0u,
        1 => 10,
        2 => 15,
        3 => 20,
        _ => 0,
    };
}
