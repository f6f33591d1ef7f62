using Engine;

namespace Corvanta.HalvixSDK.Samples;

/// <summary>The sample scene's root: the five sample controls and one button per sample operation.</summary>
public class SdkSamplePanel : Component
{
    public AdSample Banner { get; private set; } = null!;
    public AnalyticsSample Analytics { get; private set; } = null!;
    public InterrestialAdSample Interstitial { get; private set; } = null!;
    public VideoAdSample Video { get; private set; } = null!;
    public TestServiceObserver Observer { get; private set; } = null!;

    /// <summary>The buttons in screen order, top to bottom.</summary>
    public IReadOnlyList<SampleButton> Buttons { get; private set; } = Array.Empty<SampleButton>();

    /// <summary>Creates one child object per control and the button list.</summary>
    internal void Build()
    {
        Banner = GameObject.Create<AdSample>(nameof(AdSample), Transform);
        Analytics = GameObject.Create<AnalyticsSample>(nameof(AnalyticsSample), Transform);
        Interstitial = GameObject.Create<InterrestialAdSample>(nameof(InterrestialAdSample), Transform);
        Video = GameObject.Create<VideoAdSample>(nameof(VideoAdSample), Transform);
        Observer = GameObject.Create<TestServiceObserver>(nameof(TestServiceObserver), Transform);
        Buttons = new[]
        {
            new SampleButton("Load Banner", Banner.LoadBannerAds),
            new SampleButton("Show Banner", Banner.ShowBanner),
            new SampleButton("Hide Banner", Banner.HideBanner),
            new SampleButton("Check Analytics", () => Analytics.ValidFirebaseAnalytics()),
            new SampleButton("Log Event", Analytics.LogFBEvent),
            new SampleButton("Log Event With Parameter", Analytics.LogFBEvent2),
            new SampleButton("Show Interstitial", Interstitial.ShowInterstitial),
            new SampleButton("Show Rewarded Video", Video.ShowVideoAd),
        };
    }
}
