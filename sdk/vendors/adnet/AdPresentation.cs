namespace AdNet;

/// <summary>The full-screen ad on screen now and how far it has got.</summary>
public sealed class AdPresentation
{
    internal AdPresentation(AdKind kind, string placement, HouseAd? creative, double lengthSeconds, AdPlacementInfo? reward)
    {
        Kind = kind;
        Placement = placement;
        Creative = creative;
        LengthSeconds = lengthSeconds;
        Reward = reward;
    }

    public AdKind Kind { get; }
    public string Placement { get; }
    /// <summary>The house ad shown; null draws the network's own picture.</summary>
    public HouseAd? Creative { get; }
    /// <summary>A video's length, or how long an interstitial keeps its close button locked.</summary>
    public double LengthSeconds { get; }
    /// <summary>The reward a full view of a video earns; null for an interstitial.</summary>
    public AdPlacementInfo? Reward { get; }
    /// <summary>Seconds played; it stands while the application is in the background or the close question is open.</summary>
    public double PlayedSeconds { get; internal set; }
    /// <summary>The video played to its end (always false for an interstitial).</summary>
    public bool Completed { get; internal set; }
    /// <summary>The player asked to close a video before its end and is being asked whether to give up the reward.</summary>
    public bool ConfirmingClose { get; internal set; }
    /// <summary>The close button works now.</summary>
    public bool CanClose => Kind == AdKind.RewardedVideo || PlayedSeconds >= LengthSeconds;
    /// <summary>0 to 1: how much of the video (or of the interstitial's lock) has played.</summary>
    public double Progress => LengthSeconds <= 0 ? 1 : Math.Clamp(PlayedSeconds / LengthSeconds, 0, 1);
    internal bool RewardSent { get; set; }
}
