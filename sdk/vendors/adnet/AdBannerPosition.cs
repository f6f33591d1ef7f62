namespace AdNet;

/// <summary>Screen edge of the banner.</summary>
public enum AdBannerPosition
{
    Top = 1,
    Bottom = 2,
}
