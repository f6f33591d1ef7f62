namespace AdNet;

/// <summary>The full-screen formats.</summary>
public enum AdKind { Interstitial, RewardedVideo }
