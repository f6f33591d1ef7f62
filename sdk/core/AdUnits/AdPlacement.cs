namespace Corvanta.HalvixSDK.Core.AdUnits;

/// <summary>A rewarded-video placement and the reward configured for it.</summary>
public class AdPlacement
{
    public string? PlacementName { get; set; }

    public string? RewardName { get; set; }

    public int RewardAmount { get; set; }
}
