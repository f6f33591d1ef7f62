/*
 * Each button handler asks the registry for the banner service again, so no reference is kept
 * between presses. When the lookup gives null the handler logs an error and stops; otherwise it
 * logs the call and then makes it.
 */
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;
using Engine;

namespace Corvanta.HalvixSDK.Samples;

/// <summary>Banner sample: each button fetches the banner service, says what it calls, and calls it.</summary>
public class AdSample : Component
{
    /// <summary>
    /// The null-conditional call drops the line when no IDebug service is found, so a missing log
    /// does not stop a button from working.
    /// </summary>
    private static void WriteLog(string text, LogLevel level) => Bootstrap.GetService<IDebug>()?.WriteLog(text, level);

    public void LoadBannerAds()
    {
        var banner = Bootstrap.GetService<IBannerAds>();
        if (banner == null)
        {
            WriteLog("[Banner] Bootstrap.GetService<IBannerAds>() == null", LogLevel.Error);
            return;
        }
        // Logged before the call, so the line is written even if LoadBanner throws.
        WriteLog("[Banner]:  Bootstrap.GetService<IBannerAds>().LoadBanner()", LogLevel.Log);
        banner.LoadBanner(BannerPosition.BOTTOM);
    }

    public void HideBanner()
    {
        var banner = Bootstrap.GetService<IBannerAds>();
        if (banner == null)
        {
            WriteLog("[Banner] Bootstrap.GetService<IBannerAds>() == null", LogLevel.Error);
            return;
        }
        WriteLog("[Banner]: Bootstrap.GetService<IBannerAds>().HideBanner() ", LogLevel.Log);
        banner.HideBanner();
    }

    public void ShowBanner()
    {
        var banner = Bootstrap.GetService<IBannerAds>();
        if (banner == null)
        {
            WriteLog("Bootstrap.GetService<IBannerAds>() == null", LogLevel.Error);
            return;
        }
        WriteLog("[Banner] Bootstrap.GetService<IBannerAds>().ShowBanner()", LogLevel.Log);
        banner.ShowBanner();
    }
}
