namespace Game.Core.Run;

/// <summary>Where a tap falls relative to the event it answers.</summary>
public enum TapWindow
{
    /// <summary>A whole beat slot or more early: not meant for this event.</summary>
    Ignored,
    /// <summary>In (s − h, s): the shot waits for the event's beat.</summary>
    OnBeat,
    /// <summary>In [s, s + h): the shot sounds at the tap.</summary>
    OffBeat,
    /// <summary>In (s − Δ, s − h] or at s + h and later.</summary>
    Miss,
}

/// <summary>
/// The grading rules of one run, in samples: Δ is one beat slot, h = Δ / divider the hitting delta, and the Perfect
/// and Great windows are fractions of h. Taps and timeouts are both decided here.
/// </summary>
/// <remarks>
/// The window bounds s ± h are single precision, as is the tap's sample in those two comparisons; "before the
/// event", "after s − Δ" and the timeout compare integers. The mixed precision is part of the rules: past 2^24
/// samples the float bounds round, and a tap on such an edge is graded by the rounded bound.
/// </remarks>
public readonly record struct Judge(int SampleDelta, float Divider, float PerfectPercentage, float GreatPercentage)
{
    /// <summary>h = Δ / divider, single precision.</summary>
    public float HittingDelta => SampleDelta / Divider;

    public float PerfectWindow => HittingDelta * PerfectPercentage;

    public float GreatWindow => HittingDelta * GreatPercentage;

    public TapWindow Classify(int eventSample, int tapSample)
    {
        var h = HittingDelta;
        float lower = eventSample - h;
        float upper = eventSample + h;
        if (lower < (float)tapSample && tapSample < eventSample) return TapWindow.OnBeat;
        if (lower < (float)tapSample && (float)tapSample < upper) return TapWindow.OffBeat;
        if (tapSample > eventSample - SampleDelta) return TapWindow.Miss;
        return TapWindow.Ignored;
    }

    /// <summary>Grade of a hit by its distance from the event.</summary>
    public Constants.HitAccuracy Grade(int eventSample, int tapSample)
    {
        var d = Math.Abs(eventSample - tapSample);
        if (PerfectWindow >= d) return Constants.HitAccuracy.Perfect;
        if (GreatWindow >= d) return Constants.HitAccuracy.Great;
        return Constants.HitAccuracy.Good;
    }

    /// <summary>An event left without a tap for a whole beat slot after it is missed.</summary>
    public bool HasTimedOut(int eventSample, int now) => now > eventSample + SampleDelta;

    /// <summary>0 one beat slot before the event, 1 at it, above 1 after it.</summary>
    public float Approach(int eventSample, int now)
    {
        var early = eventSample - SampleDelta;
        return ((float)now - early) / ((float)eventSample - early);
    }

    /// <summary>Points of a hit: Perfect 3, Great 2, Good 1 (the grade's value plus one).</summary>
    public static uint PointsOf(Constants.HitAccuracy grade) => grade switch
    {
        Constants.HitAccuracy.Perfect => 3,
        Constants.HitAccuracy.Great => 2,
        Constants.HitAccuracy.Good => 1,
        _ => 0,
    };
}
