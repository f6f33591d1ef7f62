/*
 * Runs the interstitial side of the ads. A show request sets Showing and starts ShowAttempt, which
 * polls the agent once per frame until an ad is ready, the connection is gone or the time limit
 * passes. What happens after the agent is told to show arrives through the static AdEvents, which
 * OnEnable connects and OnDisable disconnects. Those handlers pause and resume the game, log an
 * ads event and call the listener properties through Guard.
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
/// Interstitials: loads them once the ads service is available, shows one on request after waiting at most 10 s of
/// game time for it, pauses the game while it covers the screen and reports each step as an ads event. There is no
/// queue and no retry: each request is one attempt that ends in a show, a reported failure or, offline, nothing.
/// </summary>
[InjectService]
public class IronSourceInterstitial : Component, IInterstitialAds
{
    public const double ShowTimeLimitSeconds = 10;

    /// <summary>
    /// Written by PauseGame together with soundPause, and meaningful only while paused is true.
    /// </summary>
    public float gameTimeScale = 1f;
    public bool soundPause;
    public bool paused;

    public Action<string>? onInterstitialAdLoadFailedEvent { get; set; }
    public Action? onInterstitialAdShowSucceededEvent { get; set; }
    public Action<string>? onInterstitialAdShowFailedEvent { get; set; }
    public Action? onInterstitialAdClosedEvent { get; set; }
    public Action? onInterstitialAdReadyEvent { get; set; }

    /// <summary>A show attempt is waiting for an ad.</summary>
    public bool Showing { get; private set; }

    /// <summary>
    /// The AdsContext service has to be registered before an event is logged, since its fields are
    /// read for each analytics entry.
    /// </summary>
    public AdsContext Context => Bootstrap.GetService<AdsContext>()!;

    public bool IsInterstitialReady => AdAgent.Agent.IsInterstitialReady();

    /// <summary>
    /// True while a show request waits, not while a plain LoadInterstitial is under way.
    /// </summary>
    public bool IsLoading => Showing;

    /// <summary>
    /// Must mirror OnDisable exactly: a handler left subscribed would run twice per event after the
    /// component is enabled again.
    /// </summary>
    protected override void OnEnable()
    {
        AdEvents.InterstitialAdReadyEvent += InterstitialAdReadyEvent;
        AdEvents.InterstitialAdLoadFailedEvent += InterstitialAdLoadFailedEvent;
        AdEvents.InterstitialAdShowSucceededEvent += InterstitialAdShowSucceededEvent;
        AdEvents.InterstitialAdShowFailedEvent += InterstitialAdShowFailedEvent;
        AdEvents.InterstitialAdClickedEvent += InterstitialAdClickedEvent;
        AdEvents.InterstitialAdOpenedEvent += InterstitialAdOpenedEvent;
        AdEvents.InterstitialAdClosedEvent += InterstitialAdClosedEvent;
    }

    protected override void OnDisable()
    {
        AdEvents.InterstitialAdReadyEvent -= InterstitialAdReadyEvent;
        AdEvents.InterstitialAdLoadFailedEvent -= InterstitialAdLoadFailedEvent;
        AdEvents.InterstitialAdShowSucceededEvent -= InterstitialAdShowSucceededEvent;
        AdEvents.InterstitialAdShowFailedEvent -= InterstitialAdShowFailedEvent;
        AdEvents.InterstitialAdClickedEvent -= InterstitialAdClickedEvent;
        AdEvents.InterstitialAdOpenedEvent -= InterstitialAdOpenedEvent;
        AdEvents.InterstitialAdClosedEvent -= InterstitialAdClosedEvent;
    }

    /// <summary>
    /// Loads at once if the service is up; otherwise a background task checks the status each frame
    /// and loads when it becomes available.
    /// </summary>
    public void LoadInterstitial()
    {
        var service = Bootstrap.GetService<IronSourceService>();
        if (service?.GetStatus() == ServiceStatus.Available)
        {
            AdAgent.Agent.LoadInterstitial();
            return;
        }
        _ = LoadWhenAvailable(service);
    }

    // No time limit: an ads service that never becomes available keeps this waiting for the life of the process.
    private async GameTask LoadWhenAvailable(IronSourceService? service)
    {
        while (service?.GetStatus() != ServiceStatus.Available) await WaitFrames(1);
        AdAgent.Agent.LoadInterstitial();
    }

    public void ShowInterstitial()
    {
        if (Showing) return;
        // Set before the task starts, so a second request is dropped until ShowAttempt has
        // finished waiting.
        Showing = true;
        _ = ShowAttempt(null);
    }

    /// <summary>
    /// An empty placement name shows the ad without a placement, like the overload that takes none.
    /// </summary>
    public void ShowInterstitial(string placementName)
    {
        if (Showing) return;
        Showing = true;
        _ = ShowAttempt(placementName);
    }

    public void LogFullAds(string eventName) => LogAdsEvent(eventName, Context, withType: false);

    private async GameTask ShowAttempt(string? placementName)
    {
        var agent = AdAgent.Agent;
        LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST);
        // On the scaled clock: while the game's time stands, so does the limit.
        var start = Time.TimeAsDouble;
        var error = "";
        // Asks for a load only when no ad is ready, and once per attempt; the loop below just
        // polls.
        if (!agent.IsInterstitialReady()) agent.LoadInterstitial();
        while (!agent.IsInterstitialReady())
        {
            // Checked before the clock, so losing the connection ends the wait without using up
            // the limit.
            if (Application.InternetReachability == NetworkReachability.NotReachable)
            {
                error = NetworkReachability.NotReachable.ToString();
                break;
            }
            // Strictly greater: an attempt started at 100.0 still waits at 110.0 and times out on
            // the first frame after it.
            if (Time.TimeAsDouble - start > ShowTimeLimitSeconds)
            {
                error = "Timeout";
                break;
            }
            await WaitFrames(1);
        }
        // Cleared once the wait is over, before the ad shows, so Showing does not cover the time
        // the ad is on screen.
        Showing = false;
        // Readiness is asked again and outranks the reason the loop ended, so an ad that is ready
        // by now is still shown.
        if (agent.IsInterstitialReady())
        {
            if (!string.IsNullOrEmpty(placementName)) agent.ShowInterstitial(placementName);
            else agent.ShowInterstitial();
        }
        else if (error == "Timeout")
        {
            // Reached on a timeout only. Offline, the attempt ends without an event or a callback,
            // so a caller must not rely on hearing back.
            LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST_FAILED);
            Guard(onInterstitialAdLoadFailedEvent, "Timeout");
        }
    }

    /// <summary>
    /// Does nothing if this unit already holds the pause, which keeps the saved time scale from
    /// being overwritten with 0, or if the configuration turns pausing off.
    /// </summary>
    public void PauseGame() => FullScreenAdPause.Pause(ref gameTimeScale, ref soundPause, ref paused);

    public void ResumeGame() => FullScreenAdPause.Resume(gameTimeScale, soundPause, ref paused);

    /// <summary>
    /// Fires for each ad the network reports ready, whether a show request is waiting or the load
    /// was made in advance.
    /// </summary>
    public void InterstitialAdReadyEvent()
    {
        Guard(onInterstitialAdReadyEvent);
        LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST_SUCCESS);
    }

    public void InterstitialAdLoadFailedEvent(AdError error)
    {
        LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST_FAILED);
        Guard(onInterstitialAdLoadFailedEvent, error.Description);
    }

    public void InterstitialAdShowSucceededEvent()
    {
        Guard(onInterstitialAdShowSucceededEvent);
        LogFullAds(FullAdsTypes.EVENT_FULLADS_SHOW);
    }

    public void InterstitialAdShowFailedEvent(AdError error)
    {
        // Has no effect when the ad failed before it opened, because nothing was paused then.
        ResumeGame();
        // Having no ad to show is logged as not ready; other codes count as a failed show.
        LogFullAds(error.Code == AdError.NoAdsToShow ? FullAdsTypes.EVENT_FULLADS_SHOW_NOTREADY : FullAdsTypes.EVENT_FULLADS_SHOW_FAILED);
        Guard(onInterstitialAdShowFailedEvent, error.Description);
    }

    public void InterstitialAdClickedEvent() => LogFullAds(FullAdsTypes.EVENT_FULLADS_CLICK);

    public void InterstitialAdOpenedEvent()
    {
        PauseGame();
        LogFullAds(FullAdsTypes.EVENT_FULLADS_SHOW_READY);
        Log("InterstitialAdOpenedEvent", LogLevel.Log);
    }

    public void InterstitialAdClosedEvent()
    {
        // Resumes before the listener runs, so the listener sees the restored time scale and audio
        // state.
        ResumeGame();
        LogFullAds(FullAdsTypes.EVENT_FULLADS_FINISH);
        Guard(onInterstitialAdClosedEvent);
    }
}
