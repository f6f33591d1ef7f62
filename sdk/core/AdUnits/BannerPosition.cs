namespace Corvanta.HalvixSDK.Core.AdUnits;

/// <summary>Screen edge of a banner; the values go to the ad SDK as they are (no member is 0).</summary>
public enum BannerPosition
{
    TOP = 1,
    BOTTOM = 2,
}
