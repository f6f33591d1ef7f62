namespace AdNet;

/// <summary>
/// Banner sizes in density-independent points (a phone's 360-point width is the scale). Smart is the full width,
/// 50 points tall on screens up to 720 points high and 90 on taller ones.
/// </summary>
public enum AdBannerSize { Banner, Large, Smart }
