/*
 * Holds the ad network's callbacks as static events and gives AdAgent one internal method for each
 * event to raise it. AdAgent queues calls to these methods and runs the queue at the end of its
 * Tick, so a handler runs after the agent's state has changed, not inside the load or show call.
 * The subscriber list is read when the event is raised, not when it is queued. Being static, the
 * events keep their subscribers referenced until they unsubscribe or Clear runs.
 */
using Engine;

namespace AdNet;

/// <summary>
/// The network's event hub. Handlers are added and removed with += and -=; every event is raised on the main thread,
/// from the network's own per-frame update, in the order things happened. A handler that throws is logged and the
/// other handlers still run.
/// </summary>
public static class AdEvents
{
    /// <summary>
    /// An explicit static constructor runs before the first use of the class, so Clear is hooked to
    /// the reset before any handler can be added.
    /// </summary>
    static AdEvents() => Runtime.Resetting += Clear;

    public static event Action? InterstitialAdReadyEvent;
    public static event Action<AdError>? InterstitialAdLoadFailedEvent;
    public static event Action? InterstitialAdShowSucceededEvent;
    /// <summary>
    /// The error's code tells the cause: 510 not initialised, 509 nothing loaded, 524 capped. A
    /// show request made while another ad is on screen raises no event.
    /// </summary>
    public static event Action<AdError>? InterstitialAdShowFailedEvent;
    public static event Action? InterstitialAdClickedEvent;
    public static event Action? InterstitialAdOpenedEvent;
    public static event Action? InterstitialAdClosedEvent;

    public static event Action? RewardedVideoAdOpenedEvent;
    public static event Action? RewardedVideoAdClosedEvent;
    /// <summary>
    /// AdAgent raises this only when the value differs from the last one reported: three failed
    /// loads in a row from the start give a single false.
    /// </summary>
    public static event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public static event Action? RewardedVideoAdStartedEvent;
    public static event Action? RewardedVideoAdEndedEvent;
    /// <summary>
    /// For a video watched to its end this comes after Ended and before Closed, or after Closed
    /// when RewardAfterClose is set, so a handler of Closed must not conclude that no reward will
    /// follow.
    /// </summary>
    public static event Action<AdPlacementInfo>? RewardedVideoAdRewardedEvent;
    public static event Action<AdError>? RewardedVideoAdShowFailedEvent;
    public static event Action<AdPlacementInfo>? RewardedVideoAdClickedEvent;

    public static event Action? BannerAdLoadedEvent;
    public static event Action<AdError>? BannerAdLoadFailedEvent;
    public static event Action? BannerAdClickedEvent;
    public static event Action? BannerAdScreenPresentedEvent;
    public static event Action? BannerAdScreenDismissedEvent;
    public static event Action? BannerAdLeftApplicationEvent;

    internal static void InterstitialReady() => Raise(InterstitialAdReadyEvent);
    internal static void InterstitialLoadFailed(AdError e) => Raise(InterstitialAdLoadFailedEvent, e);
    internal static void InterstitialShowSucceeded() => Raise(InterstitialAdShowSucceededEvent);
    internal static void InterstitialShowFailed(AdError e) => Raise(InterstitialAdShowFailedEvent, e);
    internal static void InterstitialClicked() => Raise(InterstitialAdClickedEvent);
    internal static void InterstitialOpened() => Raise(InterstitialAdOpenedEvent);
    internal static void InterstitialClosed() => Raise(InterstitialAdClosedEvent);

    internal static void RewardedOpened() => Raise(RewardedVideoAdOpenedEvent);
    internal static void RewardedClosed() => Raise(RewardedVideoAdClosedEvent);
    internal static void RewardedAvailabilityChanged(bool available) => Raise(RewardedVideoAvailabilityChangedEvent, available);
    internal static void RewardedStarted() => Raise(RewardedVideoAdStartedEvent);
    internal static void RewardedEnded() => Raise(RewardedVideoAdEndedEvent);
    internal static void RewardedRewarded(AdPlacementInfo p) => Raise(RewardedVideoAdRewardedEvent, p);
    internal static void RewardedShowFailed(AdError e) => Raise(RewardedVideoAdShowFailedEvent, e);
    internal static void RewardedClicked(AdPlacementInfo p) => Raise(RewardedVideoAdClickedEvent, p);

    internal static void BannerLoaded() => Raise(BannerAdLoadedEvent);
    internal static void BannerLoadFailed(AdError e) => Raise(BannerAdLoadFailedEvent, e);
    internal static void BannerClicked() => Raise(BannerAdClickedEvent);
    internal static void BannerScreenPresented() => Raise(BannerAdScreenPresentedEvent);
    internal static void BannerScreenDismissed() => Raise(BannerAdScreenDismissedEvent);
    internal static void BannerLeftApplication() => Raise(BannerAdLeftApplicationEvent);

    /// <summary>
    /// Calls the handlers one by one because invoking the combined delegate would stop at the first
    /// exception. Delegates are immutable, so a handler that subscribes or unsubscribes here
    /// changes only later raises.
    /// </summary>
    private static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T>)h)(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// Only code inside the class can assign null to an event. A newly added event needs its line
    /// here too, or its handlers would survive a reset.
    /// </summary>
    private static void Clear()
    {
        InterstitialAdReadyEvent = null; InterstitialAdLoadFailedEvent = null; InterstitialAdShowSucceededEvent = null;
        InterstitialAdShowFailedEvent = null; InterstitialAdClickedEvent = null; InterstitialAdOpenedEvent = null;
        InterstitialAdClosedEvent = null;
        RewardedVideoAdOpenedEvent = null; RewardedVideoAdClosedEvent = null; RewardedVideoAvailabilityChangedEvent = null;
        RewardedVideoAdStartedEvent = null; RewardedVideoAdEndedEvent = null; RewardedVideoAdRewardedEvent = null;
        RewardedVideoAdShowFailedEvent = null; RewardedVideoAdClickedEvent = null;
        BannerAdLoadedEvent = null; BannerAdLoadFailedEvent = null; BannerAdClickedEvent = null;
        BannerAdScreenPresentedEvent = null; BannerAdScreenDismissedEvent = null; BannerAdLeftApplicationEvent = null;
    }
}
