using System.Numerics;
using Engine;

namespace AdNet;

/// <summary>
/// The ad network's one process-wide agent (<see cref="Agent"/>). It serves house ads of the app's own content with
/// the latency, fill, failures and frequency caps of a real network (<see cref="AdNetworkSettings"/>), and draws
/// full-screen ads and banners in the window above every canvas. Rewarded videos load by themselves once the agent
/// is initialised for the "rewardedvideo" unit, and again after each view. Results arrive later as
/// <see cref="AdEvents"/>, raised on the main thread from the agent's own per-frame update; the agent's clock is the
/// unscaled one and stands while the application is in the background, so a paused game does not stop an ad.
/// Main thread only.
/// </summary>
public sealed class AdAgent
{
    public const string RewardedVideoUnit = "rewardedvideo";
    public const string InterstitialUnit = "interstitial";
    public const string OfferwallUnit = "offerwall";
    public const string BannerUnit = "banner";
    public const string DefaultRewardedPlacement = "DefaultRewardedVideo";
    public const string DefaultInterstitialPlacement = "DefaultInterstitial";
    public const string RewardName = "Coins";
    public const int RewardAmount = 1;
    private const double MaxRetrySeconds = 30;
    private const double NoticeSeconds = 2.5;

    private enum LoadState { Idle, Loading, Ready }

    private readonly List<(double Due, Action Run)> _timers = new();
    private readonly Queue<Action> _events = new();
    private readonly Dictionary<string, AdPlacementInfo> _placements = new(StringComparer.Ordinal);
    private AdNetworkSettings? _settings;
    private Random _random = new();
    private AdOverlay? _overlay;
    private double _clock;
    private double _lastTick = double.NaN;
    private LoadState _interstitial;
    private double? _lastInterstitialClosedAt;
    private LoadState _rewarded;
    private int _rewardedFailures;
    private bool? _reportedAvailability;
    private bool _trackNetwork;
    private LoadState _banner;
    private bool _bannerVisible = true;
    private double _lastNotice = double.NegativeInfinity;

    static AdAgent() => Runtime.Resetting += () => Agent = new AdAgent();

    private AdAgent()
    {
        foreach (var name in new[] { DefaultRewardedPlacement, "Continue", "DoubleReward" })
            _placements[name] = new AdPlacementInfo(name, RewardName, RewardAmount);
    }

    /// <summary>The process-wide agent.</summary>
    public static AdAgent Agent { get; private set; } = new();

    /// <summary>How the network behaves; the stored settings unless set before initialisation.</summary>
    public AdNetworkSettings Settings
    {
        get => _settings ??= AdNetworkSettings.FromStored();
        set => _settings = value;
    }

    /// <summary>Gives the house ads to promote (the app's locked content); asked each time an ad is put on screen, so it shows what is locked now.</summary>
    public Func<IReadOnlyList<HouseAd>>? Campaign { get; set; }

    public bool IsInitialized { get; private set; }
    public bool Consent { get; private set; }
    public bool AdaptersDebug { get; private set; }
    public IReadOnlyList<string> AdUnits { get; private set; } = [];
    public bool IsApplicationPaused { get; private set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public AdPresentation? Showing { get; private set; }

    /// <summary>Whether the banner strip is drawn now.</summary>
    public bool IsBannerShown => _banner == LoadState.Ready && _bannerVisible;
    public AdBannerSize BannerSize { get; private set; } = AdBannerSize.Smart;
    public AdBannerPosition BannerPosition { get; private set; } = AdBannerPosition.Bottom;
    /// <summary>The creative of the banner strip.</summary>
    public HouseAd? BannerCreative { get; private set; }

    /// <summary>The short line the network shows when it had nothing to play, while it is on screen.</summary>
    public string? Notice => _overlay?.NoticeText;

    /// <summary>The line under the video on screen (its reward's state), or null when none shows.</summary>
    public string? VideoStatus => _overlay?.StatusLine;

    // ---- set-up

    public void SetConsent(bool consent)
    {
        Consent = consent;
        Log($"consent {(consent ? "given" : "not given")}");
    }

    public void SetAdaptersDebug(bool enabled)
    {
        AdaptersDebug = enabled;
        Log($"adapter debug logging {(enabled ? "on" : "off")}");
    }

    /// <summary>
    /// Starts the network for the given ad units. An empty app key cannot identify the app: the initialisation fails
    /// with one log line and the agent then offers no ads. A second call changes nothing.
    /// </summary>
    public void Init(string? appKey, params string[] adUnits)
    {
        EnsureHost();
        if (IsInitialized)
        {
            Debug.LogWarning("AdNet: Init called again; the network is already initialised");
            return;
        }
        if (string.IsNullOrWhiteSpace(appKey))
        {
            Debug.LogError("AdNet: initialisation failed: the app key is empty, so the network cannot tell which app asks; no ads will be offered");
            return;
        }
        var settings = Settings;
        _random = settings.Seed is int seed ? new Random(seed) : new Random();
        if (settings.Offline) Application.InternetReachability = NetworkReachability.NotReachable;
        AdUnits = adUnits.ToArray();
        IsInitialized = true;
        // The key identifies the app to the network; it is never written to the log.
        Log($"initialised for {string.Join(", ", AdUnits)} ({settings})");
        if (AdUnits.Contains(RewardedVideoUnit)) LoadRewardedVideo();
    }

    public void ValidateIntegration()
    {
        var creatives = Campaign?.Invoke().Count ?? 0;
        Log($"integration: {(IsInitialized ? "initialised" : "NOT initialised")}, ad units [{string.Join(", ", AdUnits)}], consent {(Consent ? "given" : "not given")}, {creatives} house ads to show");
    }

    /// <summary>The application went to the background (true) or came back; the network's clock stands meanwhile.</summary>
    public void OnApplicationPause(bool paused)
    {
        IsApplicationPaused = paused;
        if (AdaptersDebug) Log(paused ? "application paused" : "application resumed");
    }

    /// <summary>While on, a video counts as unavailable when the device has no network.</summary>
    public void ShouldTrackNetworkState(bool track) => _trackNetwork = track;

    // ---- interstitial

    public bool IsInterstitialReady() => _interstitial == LoadState.Ready;

    public void LoadInterstitial()
    {
        EnsureHost();
        if (!IsInitialized)
        {
            Post(() => AdEvents.InterstitialLoadFailed(NotInitialised()));
            return;
        }
        switch (_interstitial)
        {
            case LoadState.Ready:
                Post(AdEvents.InterstitialReady);
                return;
            case LoadState.Loading:
                return;
        }
        if (IsOffline)
        {
            Post(() => AdEvents.InterstitialLoadFailed(NoInternet()));
            return;
        }
        _interstitial = LoadState.Loading;
        After(Latency(), () =>
        {
            if (Outcome() is { } error)
            {
                _interstitial = LoadState.Idle;
                Post(() => AdEvents.InterstitialLoadFailed(error));
                return;
            }
            _interstitial = LoadState.Ready;
            Post(AdEvents.InterstitialReady);
        });
    }

    public void ShowInterstitial() => ShowInterstitial(DefaultInterstitialPlacement);

    public void ShowInterstitial(string placementName)
    {
        EnsureHost();
        if (RefuseWhileShowing()) return;
        var placement = string.IsNullOrEmpty(placementName) ? DefaultInterstitialPlacement : placementName;
        AdError? error = null;
        if (!IsInitialized) error = NotInitialised();
        else if (_interstitial != LoadState.Ready) error = new AdError(AdError.NoAdsToShow, "No ads to show: no interstitial is loaded");
        else if (Settings.CapSeconds > 0 && _lastInterstitialClosedAt is { } closed && _clock - closed < Settings.CapSeconds)
            error = new AdError(AdError.Capped, $"Placement '{placement}' is capped: one interstitial every {Settings.CapSeconds:0.#} s");
        if (error != null)
        {
            ShowNotice();
            Post(() => AdEvents.InterstitialShowFailed(error));
            return;
        }
        _interstitial = LoadState.Idle;
        Present(new AdPresentation(AdKind.Interstitial, placement, PickCreative(), Settings.CloseAfterSeconds, null));
        Post(AdEvents.InterstitialOpened);
        Post(AdEvents.InterstitialShowSucceeded);
    }

    // ---- rewarded video

    /// <summary>
    /// A video is loaded and can be shown now. A "no" ends a player's wait for a video, so the network says so on
    /// screen for a moment.
    /// </summary>
    public bool IsRewardedVideoAvailable()
    {
        var available = RewardedAvailableNow;
        if (!available && Showing == null) ShowNotice();
        return available;
    }

    public void ShowRewardedVideo() => ShowRewardedVideo(DefaultRewardedPlacement);

    public void ShowRewardedVideo(string placementName)
    {
        EnsureHost();
        if (RefuseWhileShowing()) return;
        var placement = string.IsNullOrEmpty(placementName) ? DefaultRewardedPlacement : placementName;
        AdError? error = null;
        if (!IsInitialized) error = NotInitialised();
        else if (!RewardedAvailableNow) error = new AdError(AdError.NoAdsToShow, "No ads to show: no rewarded video is loaded");
        if (error != null)
        {
            ShowNotice();
            Post(() => AdEvents.RewardedShowFailed(error));
            return;
        }
        if (!_placements.TryGetValue(placement, out var reward))
        {
            Debug.LogWarning($"AdNet: placement '{placement}' is not known; the default rewarded placement is used");
            reward = _placements[DefaultRewardedPlacement];
        }
        _rewarded = LoadState.Idle;
        Present(new AdPresentation(AdKind.RewardedVideo, reward.PlacementName, PickCreative(), Settings.VideoSeconds, reward));
        Post(AdEvents.RewardedOpened);
        Post(AdEvents.RewardedStarted);
        ReportAvailability(false);
    }

    /// <summary>The placement's reward, or null for a placement the network does not know.</summary>
    public AdPlacementInfo? GetPlacementInfo(string placementName)
        => placementName != null && _placements.TryGetValue(placementName, out var p) ? p : null;

    private bool RewardedAvailableNow => _rewarded == LoadState.Ready && Showing == null && !(_trackNetwork && IsOffline);

    private void LoadRewardedVideo()
    {
        if (_rewarded != LoadState.Idle || !IsInitialized) return;
        _rewarded = LoadState.Loading;
        After(Latency(), () =>
        {
            var error = IsOffline ? NoInternet() : Outcome();
            if (error != null)
            {
                _rewarded = LoadState.Idle;
                _rewardedFailures++;
                if (AdaptersDebug) Log($"rewarded video load failed ({error}); trying again");
                ReportAvailability(false);
                After(Math.Min(MaxRetrySeconds, Math.Pow(2, _rewardedFailures)), LoadRewardedVideo);
                return;
            }
            _rewarded = LoadState.Ready;
            _rewardedFailures = 0;
            ReportAvailability(RewardedAvailableNow);
        });
    }

    private void ReportAvailability(bool available)
    {
        if (_reportedAvailability == available) return;
        _reportedAvailability = available;
        Post(() => AdEvents.RewardedAvailabilityChanged(available));
    }

    // ---- banner

    public void LoadBanner(AdBannerSize size, AdBannerPosition position)
    {
        EnsureHost();
        if (!IsInitialized)
        {
            Post(() => AdEvents.BannerLoadFailed(NotInitialised()));
            return;
        }
        if (IsOffline)
        {
            Post(() => AdEvents.BannerLoadFailed(NoInternet()));
            return;
        }
        var wasShown = _banner == LoadState.Ready;
        _banner = LoadState.Loading;
        After(Latency(), () =>
        {
            if (Outcome() is { } error)
            {
                _banner = LoadState.Idle;
                Post(() => AdEvents.BannerLoadFailed(error));
                return;
            }
            BannerSize = size;
            BannerPosition = position;
            BannerCreative = PickCreative();
            _banner = LoadState.Ready;
            Post(AdEvents.BannerLoaded);
        });
        if (wasShown) Log("banner reloading");
    }

    public void DisplayBanner() => _bannerVisible = true;

    public void HideBanner() => _bannerVisible = false;

    internal void ClickBanner()
    {
        if (!IsBannerShown) return;
        Log($"banner clicked: would open the page of '{BannerCreative?.Title ?? "the app"}'");
        Post(AdEvents.BannerClicked);
        Post(AdEvents.BannerLeftApplication);
    }

    // ---- what the player does on a full-screen ad (the overlay's buttons, or automation through them)

    /// <summary>The centre of a control of the ad on screen, in window pixels, when it is shown and can be pressed.</summary>
    public Vector2? ScreenPointOf(AdControl control) => _overlay?.ScreenPointOf(control);

    internal void ClickCreative()
    {
        if (Showing is not { } s) return;
        if (s.Kind == AdKind.Interstitial) Post(AdEvents.InterstitialClicked);
        else Post(() => AdEvents.RewardedClicked(s.Reward!));
    }

    internal void RequestClose()
    {
        if (Showing is not { } s || !s.CanClose) return;
        if (s.Kind == AdKind.RewardedVideo && !s.Completed)
        {
            s.ConfirmingClose = true;
            return;
        }
        Dismiss();
    }

    internal void AnswerClose(bool close)
    {
        if (Showing is not { ConfirmingClose: true } s) return;
        s.ConfirmingClose = false;
        if (close) Dismiss();
    }

    private void Present(AdPresentation presentation)
    {
        Showing = presentation;
        _overlay?.Present(presentation);
    }

    private void Dismiss()
    {
        var s = Showing!;
        Showing = null;
        _overlay?.Dismiss();
        if (s.Kind == AdKind.Interstitial)
        {
            _lastInterstitialClosedAt = _clock;
            Post(AdEvents.InterstitialClosed);
            return;
        }
        Post(AdEvents.RewardedClosed);
        if (s.Completed && !s.RewardSent)
        {
            s.RewardSent = true;
            Post(() => AdEvents.RewardedRewarded(s.Reward!));
        }
        LoadRewardedVideo();
    }

    private bool RefuseWhileShowing()
    {
        if (Showing == null) return false;
        // The ad on screen keeps its own events; a second one cannot be honoured and must not end the first.
        Debug.LogWarning("AdNet: a full-screen ad is already on screen; the show request is ignored");
        return true;
    }

    // ---- the per-frame update

    internal void Tick()
    {
        var now = Time.UnscaledTimeAsDouble;
        var dt = double.IsNaN(_lastTick) ? 0 : Math.Max(0, now - _lastTick);
        _lastTick = now;
        if (!IsApplicationPaused)
        {
            _clock += dt;
            RunTimers();
            if (Showing is { } s) Advance(s, dt);
        }
        if (_trackNetwork && _reportedAvailability != null) ReportAvailability(RewardedAvailableNow);
        Pump();
    }

    private void Advance(AdPresentation s, double dt)
    {
        if (s.ConfirmingClose) return;
        s.PlayedSeconds = Math.Min(s.LengthSeconds, s.PlayedSeconds + dt);
        if (s.Kind != AdKind.RewardedVideo || s.Completed || s.PlayedSeconds < s.LengthSeconds) return;
        s.Completed = true;
        Post(AdEvents.RewardedEnded);
        if (Settings.RewardAfterClose) return;
        s.RewardSent = true;
        Post(() => AdEvents.RewardedRewarded(s.Reward!));
    }

    private void RunTimers()
    {
        while (true)
        {
            var index = -1;
            for (var i = 0; i < _timers.Count; i++)
                if (_timers[i].Due <= _clock && (index < 0 || _timers[i].Due < _timers[index].Due)) index = i;
            if (index < 0) return;
            var run = _timers[index].Run;
            _timers.RemoveAt(index);
            run();
        }
    }

    private void Pump()
    {
        // Handlers may post more; they are raised in the same pump.
        while (_events.TryDequeue(out var raise)) raise();
    }

    private void Post(Action raise) => _events.Enqueue(raise);

    private void After(double seconds, Action run) => _timers.Add((_clock + seconds, run));

    // ---- dice and helpers

    private double Latency() => Settings.LatencySeconds * (0.75 + 0.5 * _random.NextDouble());

    /// <summary>Null when the request is filled, else why not.</summary>
    private AdError? Outcome()
    {
        if (IsOffline) return NoInternet();
        if (_random.NextDouble() < Settings.FailRate) return new AdError(AdError.LoadFailed, "Load failed: the ad server answered with an error");
        if (_random.NextDouble() >= Settings.Fill) return new AdError(AdError.NoAdsToShow, "No ads to show: the request was not filled");
        return null;
    }

    private static bool IsOffline => Application.InternetReachability == NetworkReachability.NotReachable;

    private static AdError NotInitialised() => new(AdError.LoadFailed, "Load failed: the network is not initialised");

    private static AdError NoInternet() => new(AdError.NoInternet, "No internet connection");

    private HouseAd? PickCreative()
    {
        IReadOnlyList<HouseAd> ads;
        try { ads = Campaign?.Invoke() ?? []; }
        catch (Exception e)
        {
            Debug.LogException(e);
            ads = [];
        }
        return ads.Count == 0 ? null : ads[_random.Next(ads.Count)];
    }

    private void ShowNotice()
    {
        EnsureHost();
        if (_clock - _lastNotice < NoticeSeconds) return;
        _lastNotice = _clock;
        _overlay?.ShowNotice("No ad available", NoticeSeconds);
    }

    private void EnsureHost()
    {
        if (_overlay is { IsDestroyed: false }) return;
        var go = new GameObject("AdNetwork");
        GameObject.DontDestroyOnLoad(go);
        _overlay = go.AddComponent<AdOverlay>();
        _overlay.agent = this;
    }

    private static void Log(string message) => Debug.Log("AdNet: " + message);
}
