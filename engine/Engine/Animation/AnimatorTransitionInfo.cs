namespace Engine.Animation;

/// <summary>A layer's running cross-fade; default (IsValid false) when the layer is not in transition.</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(int destinationHash, double elapsed, double duration)
    {
        IsValid = true;
        DestinationHash = destinationHash;
        Duration = (float)duration;
        NormalizedTime = duration > 0 ? (float)Math.Clamp(elapsed / duration, 0, 1) : 1f;
    }

    public bool IsValid { get; }
    public int DestinationHash { get; }
    /// <summary>Seconds the cross-fade lasts.</summary>
    public float Duration { get; }
    /// <summary>Progress of the cross-fade in [0, 1], which is also the weight of the destination state.</summary>
    public float NormalizedTime { get; }
}
