namespace AdNet;

/// <summary>A rewarded placement as the network knows it: its name and the reward a full view earns.</summary>
public sealed record AdPlacementInfo(string PlacementName, string RewardName, int RewardAmount);
