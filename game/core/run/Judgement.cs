using Engine.Music;

namespace Game.Core.Run;

/// <summary>
/// One graded tap event: a hit with its grade, or a miss (<see cref="Constants.HitAccuracy.Missed"/>).
/// <see cref="ErrorSamples"/> is the tap's signed distance from the event, null for a miss.
/// </summary>
public readonly record struct Judgement(BeatEvent Event, Constants.HitAccuracy Grade, bool Offbeat, int? ErrorSamples, string Message)
{
    public bool IsHit => Grade != Constants.HitAccuracy.Missed;
}
