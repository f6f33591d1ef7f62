using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;
using Game.Core;

namespace Game.Meta;

/// <summary>
/// The game's one way to rewarded videos: shows one and runs the caller's action when the video grants its reward.
/// Without a video service nothing is shown and the action never runs, so the caller's screen simply stays open.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    private Action? _actionToInvoke;
    // The service outlives the scene: the handlers come off it when this manager goes, or a reward granted later
    // would run a destroyed screen's action.
    private IVideoAds? _subscribed;

    public void Initialize()
    {
        var videoAds = Bootstrap.GetService<IVideoAds>();
        if (videoAds == null || ReferenceEquals(videoAds, _subscribed)) return;
        Unsubscribe();
        videoAds.onVideoAdRewardedEvent += VideoAdRewardedEvent;
        videoAds.onVideoAdsClosedEvent += VideoAdsClosedEvent;
        videoAds.onVideoAdShowFailedEvent += VideoAdShowFailedEvent;
        _subscribed = videoAds;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        _actionToInvoke = null;
        base.OnDestroy();
    }

    private void Unsubscribe()
    {
        if (_subscribed is not { } videoAds) return;
        videoAds.onVideoAdRewardedEvent -= VideoAdRewardedEvent;
        videoAds.onVideoAdsClosedEvent -= VideoAdsClosedEvent;
        videoAds.onVideoAdShowFailedEvent -= VideoAdShowFailedEvent;
        _subscribed = null;
    }

    public void ShowRewardedVideo(Action actionToInvoke)
    {
        var videoAds = Bootstrap.GetService<IVideoAds>();
        if (videoAds == null)
        {
            _actionToInvoke = null;
            return;
        }
        _actionToInvoke = actionToInvoke;
        videoAds.ShowRewardedVideo();
    }

    /// <summary>Runs the remembered action; it stays remembered until the next request replaces it.</summary>
    public void VideoAdRewardedEvent(string placement, string reward, int amount) => _actionToInvoke?.Invoke();

    public void VideoAdsClosedEvent() { }

    public void VideoAdShowFailedEvent(string error) { }
}
