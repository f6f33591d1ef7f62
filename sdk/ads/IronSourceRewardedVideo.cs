/*
 * Runs the rewarded video side of the ads. Start subscribes to the static AdEvents, and the
 * network's availability reports keep RewardedVideoAvailability up to date. A show request sets
 * Showing and starts ShowAttempt, which waits on that flag, then asks the agent itself and either
 * shows a video or reports a failure. From there the event handlers pause and resume the game, log
 * the steps and pass the reward on. Pausing and resuming sit in finally blocks, so an exception in
 * logging cannot skip them.
 */
using AdNet;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;
using Corvanta.HalvixSDK.Core.Analytics;
using Engine;
using static Corvanta.HalvixSDK.Ironsrc.AdUnitLog;

#pragma warning disable IDE1006 // the callback properties and pause fields keep their published names

namespace Corvanta.HalvixSDK.Ironsrc;

/// <summary>
/// Rewarded videos. The network loads them by itself and reports when one is available; this unit follows that,
/// shows a video on request after waiting at most 5 s of game time for one, pauses the game while it plays, reports
/// each step as an ads event and hands the reward to the caller once per rewarded event, whether the network sends
/// it before or just after the video closes. It never asks the network to load.
/// </summary>
[InjectService]
public class IronSourceRewardedVideo : Component, IVideoAds
{
    public const double ShowTimeLimitSeconds = 5;

    /// <summary>
    /// Saved by PauseGame along with soundPause; valid only while paused is true.
    /// </summary>
    public float gameTimeScale = 1f;
    public bool soundPause;
    public bool paused;
    /// <summary>
    /// Lets OnDestroy skip the removal when the component is destroyed before Start has run.
    /// </summary>
    private bool _subscribed;

    public Action? onVideoAdsOpenedEvent { get; set; }
    public Action? onVideoAdsClosedEvent { get; set; }
    public Action<string, string, int>? onVideoAdRewardedEvent { get; set; }
    public Action<string>? onVideoAdShowFailedEvent { get; set; }

    /// <summary>A show attempt is waiting for a video.</summary>
    public bool Showing { get; private set; }

    /// <summary>The availability the network last reported; false until its first report.</summary>
    public bool RewardedVideoAvailability { get; private set; }

    /// <summary>
    /// Must resolve before an event is logged, because the analytics entry reads the song, screen,
    /// level and type from it.
    /// </summary>
    public AdsContext Context => Bootstrap.GetService<AdsContext>()!;

    public bool IsLoading => Showing;

    /// <summary>
    /// Subscriptions last from Start to OnDestroy, so availability reports keep arriving while the
    /// component is disabled.
    /// </summary>
    protected override void Start()
    {
        AdAgent.Agent.ShouldTrackNetworkState(true);
        AdEvents.RewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
        AdEvents.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        AdEvents.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
        AdEvents.RewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
        AdEvents.RewardedVideoAdEndedEvent += RewardedVideoAdEndedEvent;
        AdEvents.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        AdEvents.RewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
        AdEvents.RewardedVideoAdClickedEvent += RewardedVideoAdClickedEvent;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        AdEvents.RewardedVideoAdOpenedEvent -= RewardedVideoAdOpenedEvent;
        AdEvents.RewardedVideoAdClosedEvent -= RewardedVideoAdClosedEvent;
        AdEvents.RewardedVideoAvailabilityChangedEvent -= RewardedVideoAvailabilityChangedEvent;
        AdEvents.RewardedVideoAdStartedEvent -= RewardedVideoAdStartedEvent;
        AdEvents.RewardedVideoAdEndedEvent -= RewardedVideoAdEndedEvent;
        AdEvents.RewardedVideoAdRewardedEvent -= RewardedVideoAdRewardedEvent;
        AdEvents.RewardedVideoAdShowFailedEvent -= RewardedVideoAdShowFailedEvent;
        AdEvents.RewardedVideoAdClickedEvent -= RewardedVideoAdClickedEvent;
        _subscribed = false;
    }

    public void ShowRewardedVideo()
    {
        if (Showing) return;
        // Set before the task starts, so further requests are ignored while this one waits.
        Showing = true;
        _ = ShowAttempt(null);
    }

    public void ShowRewardedVideo(string adPlacement)
    {
        if (Showing) return;
        Showing = true;
        _ = ShowAttempt(adPlacement);
    }

    /// <summary>
    /// Copies the network's placement into the type used by callers; null means the network
    /// returned no information for that name.
    /// </summary>
    public AdPlacement? GetPlacement(string placementName)
    {
        var info = AdAgent.Agent.GetPlacementInfo(placementName);
        if (info == null) return null;
        return new AdPlacement { PlacementName = info.PlacementName, RewardName = info.RewardName, RewardAmount = info.RewardAmount };
    }

    public void LogVideoAds(string eventName) => LogAdsEvent(eventName, Context, withType: true);

    private async GameTask ShowAttempt(string? placementName)
    {
        // On the scaled clock: while the game's time stands, so does the limit.
        var start = Time.TimeAsDouble;
        // Stays empty if the wait ends because a video was reported available.
        var error = "";
        while (!RewardedVideoAvailability)
        {
            // Offline ends the wait on the first check, and the listener gets "NotReachable"
            // unless the agent has a video after all.
            if (Application.InternetReachability == NetworkReachability.NotReachable)
            {
                error = NetworkReachability.NotReachable.ToString();
                break;
            }
            // With a start at 20.0 the wait still goes on at 25.0 and ends on the first frame past
            // it.
            if (Time.TimeAsDouble - start > ShowTimeLimitSeconds)
            {
                error = "Timeout";
                break;
            }
            await WaitFrames(1);
        }
        Showing = false;
        var agent = AdAgent.Agent;
        // The agent's own answer decides, not the reported flag. A video can still be shown after
        // a timeout, and a flag that is out of date leads to the failure path with an empty error
        // text.
        if (agent.IsRewardedVideoAvailable())
        {
            LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_READY);
            if (!string.IsNullOrEmpty(placementName)) agent.ShowRewardedVideo(placementName);
            else agent.ShowRewardedVideo();
            return;
        }
        // Unlike a skipped interstitial, each attempt that shows nothing is reported, offline
        // included, so the caller can stop waiting.
        LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_NOTREADY);
        Guard(onVideoAdShowFailedEvent, error);
    }

    public void PauseGame() => FullScreenAdPause.Pause(ref gameTimeScale, ref soundPause, ref paused);

    public void ResumeGame() => FullScreenAdPause.Resume(gameTimeScale, soundPause, ref paused);

    public void RewardedVideoAdOpenedEvent()
    {
        try
        {
            LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW);
            // The listener runs before the pause, so a time scale it sets is the one that gets
            // saved and later restored.
            Guard(onVideoAdsOpenedEvent);
        }
        finally
        {
            PauseGame();
        }
    }

    public void RewardedVideoAdClosedEvent()
    {
        try
        {
            // The listener runs while the game is still paused; ResumeGame then puts back the
            // saved time scale, replacing one set here.
            Guard(onVideoAdsClosedEvent);
        }
        finally
        {
            ResumeGame();
        }
    }

    /// <summary>
    /// The only place the flag changes; a waiting ShowAttempt sees the new value on its next frame.
    /// </summary>
    public void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        RewardedVideoAvailability = available;
        Log("IronSourceRewardedVideo: RewardedVideoAvailabilityChangedEvent: " + (available ? "True" : "False"), LogLevel.Log);
    }

    public void RewardedVideoAdStartedEvent() => Log("IronSourceRewardedVideo: RewardedVideoAdStartedEvent", LogLevel.Log);

    /// <summary>
    /// The finish event belongs to the end of playback; closing the video logs no analytics event.
    /// </summary>
    public void RewardedVideoAdEndedEvent() => LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_FINISH);

    /// <summary>
    /// Does not look at whether the video is open or closed, so a reward that comes after the close
    /// still reaches the listener. Without a listener it is only logged.
    /// </summary>
    public void RewardedVideoAdRewardedEvent(AdPlacementInfo placement)
    {
        Log("IronSourceRewardedVideo: RewardedVideoAdRewardedEvent", LogLevel.Log);
        var callback = onVideoAdRewardedEvent;
        if (callback == null) return;
        // Guard takes at most one argument, so this three-argument callback has its own catch with
        // the same error text.
        try { callback(placement.PlacementName, placement.RewardName, placement.RewardAmount); }
        catch (Exception e) { Log(CallbackError + e.Message, LogLevel.Error); }
    }

    public void RewardedVideoAdShowFailedEvent(AdError error)
    {
        try
        {
            LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_FAILED);
            // Caught here so that a failing listener does not escape into the network's event
            // dispatch.
            try { onVideoAdShowFailedEvent?.Invoke(error.Description); }
            catch (Exception e) { Debug.LogError(CallbackError + e.Message); }
        }
        finally
        {
            // A show can fail before the video opened; then nothing is held and there is nothing
            // to restore.
            if (paused) ResumeGame();
        }
    }

    public void RewardedVideoAdClickedEvent(AdPlacementInfo placement) => LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_CLICK);
}
