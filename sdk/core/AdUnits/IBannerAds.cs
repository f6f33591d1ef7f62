namespace Corvanta.HalvixSDK.Core.AdUnits;

public interface IBannerAds
{
    /// <summary>Loads a banner for the given edge; the load ends by itself, in success or failure.</summary>
    void LoadBanner(BannerPosition position);

    void HideBanner();

    void ShowBanner();

    /// <summary>A banner load is under way.</summary>
    bool IsLoading { get; }
}
