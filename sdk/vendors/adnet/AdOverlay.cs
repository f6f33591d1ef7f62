/*
 * Keeps three prebuilt widget trees (full-screen ad, banner strip, notice) in step with the state
 * of an ad agent. Awake builds them hidden; each Update first ticks the agent, then copies its
 * state into the widgets, so the widgets hold no ad logic of their own. Presses and the Escape key
 * travel the other way, as calls on the agent, whose new state shows at the next refresh. Present
 * and Dismiss bracket a full-screen ad: they take and release the input capture and, for a
 * rewarded video, start and stop the looping sound.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace AdNet;

/// <summary>
/// Draws the network's ads on the topmost canvas of the window: the full-screen interstitial and rewarded video
/// (which take all input while they are up, so nothing below them can be pressed), the banner strip and the short
/// notice. It is also the agent's per-frame driver. Everything here runs on unscaled time: the game under a
/// full-screen ad is paused.
/// </summary>
internal sealed class AdOverlay : Component, IInputCapture
{
    private static readonly Color Backdrop = new(0.03f, 0.02f, 0.07f, 1f);
    private static readonly Color Accent = new(1f, 0.78f, 0.1f);
    private static readonly Color Cta = new(0.1f, 0.85f, 0.55f);
    private static readonly Color Dim = new(1f, 1f, 1f, 0.55f);

    /// <summary>
    /// Must be assigned before the first Update, which uses it without a null check. Awake can run
    /// earlier: the button handlers built there read this field when pressed, not when they are
    /// wired.
    /// </summary>
    public AdAgent agent = null!;

    private Canvas _canvas = null!;
    private GameObject _full = null!;
    private Image _art = null!;
    private Text _artLabel = null!;
    private Text _title = null!;
    private Text _subtitle = null!;
    private Text _offer = null!;
    private Button _cta = null!;
    private Text _ctaLabel = null!;
    private Button _close = null!;
    private Text _closeLabel = null!;
    private GameObject _progress = null!;
    private Image _progressFill = null!;
    private Text _status = null!;
    private GameObject _confirm = null!;
    private Button _confirmClose = null!;
    private Button _keepWatching = null!;
    private GameObject _banner = null!;
    private RectTransform _bannerRect = null!;
    private Image _bannerArt = null!;
    private Text _bannerTitle = null!;
    private GameObject _notice = null!;
    private Text _noticeText = null!;
    /// <summary>
    /// Unscaled time at which Refresh hides the notice; it has meaning just while the notice is
    /// active.
    /// </summary>
    private double _noticeUntil;
    /// <summary>
    /// The looping jingle now playing, or null when there is none to stop.
    /// </summary>
    private Voice? _sound;
    /// <summary>
    /// The creative the strip was last filled from. Null is a real value here (a banner without a
    /// creative), so _bannerBuilt tells "filled with the fallback" from "not filled yet".
    /// </summary>
    private HouseAd? _bannerShownFor;
    private bool _bannerBuilt;

    public Canvas? CaptureCanvas => _canvas;

    /// <summary>
    /// The label keeps its old text after the notice is hidden, so the active flag decides, not the
    /// text.
    /// </summary>
    public string? NoticeText => _notice.ActiveSelf ? _noticeText.Value : null;

    /// <summary>
    /// Both flags are needed: Dismiss hides the root but leaves the status line's own flag as
    /// Present set it, so after a video that flag alone would still report a line.
    /// </summary>
    public string? StatusLine => _full.ActiveSelf && _status.GameObject.ActiveSelf ? _status.Value : null;

    protected override void Awake()
    {
        _canvas = GameObject.AddComponent<Canvas>();
        // Above every canvas the app makes.
        _canvas.SortOrder = int.MaxValue;
        // Drawn in this order: a full-screen ad covers the banner, the notice lies over both.
        BuildBanner();
        BuildFullScreen();
        BuildNotice();
    }

    protected override void Update()
    {
        // Tick comes first so that Refresh draws the state of this frame and not of the one
        // before.
        agent.Tick();
        Refresh();
    }

    protected override void OnDestroy()
    {
        StopSound();
        // Released only if this overlay holds it, so a capture taken by something else stays in
        // place.
        if (InputSystem.Capture == this) InputSystem.Capture = null;
    }

    public void OnCapturedInput(IReadOnlyList<InputEvent> events)
    {
        foreach (var e in events)
        {
            // Just the press of Escape acts here; its release and other keys are passed over.
            // RequestClose is called whether or not the close button is enabled at that moment, so
            // the agent gets requests the button would not have let through.
            if (e.Kind != InputEventKind.KeyDown || e.Key != Key.Escape) continue;
            // Back on an open question keeps watching, as a dialog's back does.
            if (agent.Showing is { ConfirmingClose: true }) agent.AnswerClose(false);
            else agent.RequestClose();
        }
    }

    /// <summary>
    /// Sets what stays fixed for the whole ad and leaves the changing parts to Refresh. Refresh
    /// reads agent.Showing and not p, so the agent has to set Showing before this call for the
    /// countdown and progress to be right at once; otherwise they keep old values until the next
    /// Update.
    /// </summary>
    public void Present(AdPresentation p)
    {
        var rewarded = p.Kind == AdKind.RewardedVideo;
        FillCreative(p.Creative);
        // A cost of 300 gives "Unlock it for 300 coins", a cost of 0 gives "Free to play", and no
        // creative gives the general line.
        _offer.Value = p.Creative is { } ad ? (ad.Cost > 0 ? $"Unlock it for {ad.Cost} coins" : "Free to play") : "New songs every week";
        _ctaLabel.Value = rewarded ? "PLAY NOW" : "TAP TO PLAY";
        // Refresh does not update the bar and status line for an interstitial, so left visible
        // they would show the last video's values.
        _progress.SetActive(rewarded);
        _status.GameObject.SetActive(rewarded);
        _confirm.SetActive(false);
        _full.SetActive(true);
        InputSystem.Capture = this;
        if (rewarded) StartSound();
        Refresh();
    }

    /// <summary>
    /// Can be called with no ad up: each step then finds nothing to undo.
    /// </summary>
    public void Dismiss()
    {
        _full.SetActive(false);
        _confirm.SetActive(false);
        StopSound();
        if (InputSystem.Capture == this) InputSystem.Capture = null;
    }

    /// <summary>
    /// A second notice replaces the first and restarts the time. With zero seconds it is hidden
    /// again at the next Refresh.
    /// </summary>
    public void ShowNotice(string text, double seconds)
    {
        _noticeText.Value = text;
        _noticeUntil = Time.UnscaledTimeAsDouble + seconds;
        _notice.SetActive(true);
    }

    /// <summary>
    /// Returns null for a control that cannot be pressed now. While the close question is open, for
    /// instance, Close gives null because Refresh has disabled that button, and the two answers
    /// give points.
    /// </summary>
    public Vector2? ScreenPointOf(AdControl control)
    {
        Button? button = control switch
        {
            AdControl.Close => _close,
            AdControl.Creative => _cta,
            AdControl.ConfirmClose => _confirmClose,
            _ => _keepWatching,
        };
        if (!button.GameObject.ActiveInHierarchy || !button.IsInteractable()) return null;
        // Brings the layout up to date before the rectangle is read, as widgets may have been
        // shown or changed since the last pass.
        Canvas.LayoutAll();
        return button.RectTransform.ScreenRect.Center;
    }

    private void Refresh()
    {
        if (_notice.ActiveSelf && Time.UnscaledTimeAsDouble >= _noticeUntil) _notice.SetActive(false);
        RefreshBanner();
        // With no ad showing, the full-screen tree is left as it is; hiding it is the work of
        // Dismiss.
        if (agent.Showing is not { } p) return;
        var rewarded = p.Kind == AdKind.RewardedVideo;
        _confirm.SetActive(p.ConfirmingClose);
        // Disabled while the question is open, so that the question's own buttons give the answer.
        _close.Interactable = p.CanClose && !p.ConfirmingClose;
        // Rounded up, so the countdown does not reach 0 while time remains: 5 seconds long with
        // 1.2 played leaves 3.8 and shows "4".
        _closeLabel.Value = p.CanClose ? "X" : Math.Ceiling(p.LengthSeconds - p.PlayedSeconds).ToString(CultureInfo.InvariantCulture);
        // Dim on an unfinished video, where closing would cost the reward.
        _closeLabel.Color = rewarded && !p.Completed ? Dim : Color.White;
        if (!rewarded) return;
        _progressFill.FillAmount = (float)p.Progress;
        // Held at zero in case the played time runs past the length. With 14.2 of 15 seconds
        // played this is 1.
        var left = Math.Max(0, Math.Ceiling(p.LengthSeconds - p.PlayedSeconds));
        _status.Value = StatusText(p, left);
        // A slow pulse, so a video looks like a video.
        var pulse = 1f + 0.03f * MathF.Sin((float)(p.PlayedSeconds * Math.PI * 2 * 0.8));
        // The scale swings 3% either way, once in 1.25 seconds of played time, so it stands still
        // whenever the video's clock does.
        _art.Transform.LocalScale = new Vector3(pulse, pulse, 1);
    }

    /// <summary>The line under a video: the time to its reward, then whether the reward is paid already or on closing.</summary>
    internal static string StatusText(AdPresentation p, double secondsLeft)
    {
        if (!p.Completed) return $"Reward in {secondsLeft.ToString(CultureInfo.InvariantCulture)} s";
        return p.RewardSent ? "Reward earned! Close the video to go on" : "Reward earned! Close the video to collect it";
    }

    private void RefreshBanner()
    {
        var shown = agent.IsBannerShown;
        if (_banner.ActiveSelf != shown) _banner.SetActive(shown);
        if (!shown) return;
        var units = BannerHeightUnits();
        var top = agent.BannerPosition == AdBannerPosition.Top;
        // Anchors and pivot sit on the chosen edge, so the strip grows inward from it, and the
        // anchors' span from 0 to 1 gives the full width. This is set on each refresh, so a
        // changed position, size or window takes effect without refilling the strip.
        _bannerRect.AnchorMin = new Vector2(0, top ? 1 : 0);
        _bannerRect.AnchorMax = new Vector2(1, top ? 1 : 0);
        _bannerRect.Pivot = new Vector2(0.5f, top ? 1 : 0);
        _bannerRect.SizeDelta = new Vector2(0, units);
        _bannerRect.AnchoredPosition = Vector2.Zero;
        // Refilled only when the agent holds a different creative object; a change inside the same
        // object would not be picked up.
        if (!_bannerBuilt || !ReferenceEquals(_bannerShownFor, agent.BannerCreative))
        {
            _bannerBuilt = true;
            _bannerShownFor = agent.BannerCreative;
            var ad = agent.BannerCreative;
            _bannerArt.Sprite = ad is { HasReadableArt: true } ? ad.Art : FallbackArt.Value;
            _bannerTitle.Value = ad != null ? $"{ad.Title}  -  {(ad.Cost > 0 ? $"unlock for {ad.Cost}" : "free")}" : "Rhythm: new songs every week";
        }
    }

    /// <summary>The banner's height in canvas units for its size on this window (points are 1/360 of the width).</summary>
    private float BannerHeightUnits()
    {
        // Two scales meet here: the Smart choice uses window pixels, the result is in canvas
        // units. A 1080 by 2400 window has 3 pixels to a point and is 800 points high, so Smart
        // gives 90 points; on a canvas 1080 units wide that is 270 units. The floor of 1 avoids
        // dividing by zero on a window without width, and makes windows narrower than 360 pixels
        // count one pixel as a point.
        var width = _canvas.Size.X;
        var pointsHigh = Screen.Height / Math.Max(1f, Screen.Width / 360f);
        var points = agent.BannerSize switch
        {
            AdBannerSize.Large => 90f,
            AdBannerSize.Banner => 50f,
            _ => pointsHigh <= 720 ? 50f : 90f,
        };
        return points * width / 360f;
    }

    private void FillCreative(HouseAd? ad)
    {
        // True only when ad is not null, which is what makes the null-forgiving use of ad below
        // hold.
        var readable = ad is { HasReadableArt: true };
        _art.Sprite = readable ? ad!.Art : FallbackArt.Value;
        _art.Color = Color.White;
        // Initials are laid just over the fallback picture; readable art gets an empty label.
        _artLabel.Value = readable ? "" : Initials(ad?.Title ?? "Rhythm");
        _title.Value = ad?.Title ?? "RHYTHM";
        _subtitle.Value = ad?.Subtitle ?? "Dance and shoot to the beat";
        // Undoes whatever scale the pulse of an earlier video left on the art, since Refresh does
        // not touch it for an interstitial.
        _art.Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Takes the first letter of up to two words: "neon night drive" gives "NN". Dropping empty
    /// entries keeps w[0] valid when spaces are doubled, and an empty title gives an empty label.
    /// </summary>
    private static string Initials(string title)
        => new(title.Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(2).Select(w => char.ToUpperInvariant(w[0])).ToArray());

    // ---- sound: a bright loop of the network's own, mixed through the game's audio pause

    private void StartSound()
    {
        // Stops any earlier loop first; once its voice was overwritten nothing here could stop it.
        StopSound();
        _sound = AudioSystem.Mixer.PlayThroughPause(Jingle.Value, 0.3f, loop: true);
    }

    private void StopSound()
    {
        _sound?.Stop();
        _sound = null;
    }

    /// <summary>
    /// Synthesised on first use and then shared, so programs that show no rewarded video do not pay
    /// for it.
    /// </summary>
    private static readonly Lazy<AudioClip> Jingle = new(MakeJingle);

    private static AudioClip MakeJingle()
    {
        const int rate = Mixer.SampleRate;
        double[] notes = [523.25, 659.25, 783.99, 1046.5, 783.99, 659.25, 587.33, 698.46];
        const double step = 0.25;
        // Eight notes of 0.25 seconds make a loop of 2 seconds. The buffer holds two floats per
        // frame, left and right interleaved.
        var frames = (int)(notes.Length * step * rate);
        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)rate;
            var n = (int)(t / step);
            var local = t - n * step;
            // Each note rises over its first 5 ms, which avoids a click at the jump in pitch, and
            // then decays to about a tenth by its end.
            var envelope = Math.Exp(-local * 9) * Math.Min(1, local * 200);
            var f = notes[n];
            var tone = Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t);
            // Integer division holds the bass for four notes: notes 0 to 3 use notes[0] and 4 to 7
            // use notes[4], each at a quarter of its frequency, about 131 and 196 Hz.
            var bass = 0.5 * Math.Sin(2 * Math.PI * notes[n / 4 * 4] / 4 * t);
            // The tone reaches at most 1.3 and the bass 0.3, so the factor 0.35 keeps samples
            // within about 0.56 of zero, clear of clipping.
            var v = (float)((tone * envelope + bass * 0.6) * 0.35);
            samples[2 * i] = v;
            samples[2 * i + 1] = v;
        }
        return new AudioClip("ad jingle", samples, 2, rate);
    }

    // ---- the picture drawn when a creative has no readable art

    private static readonly Lazy<Sprite> FallbackArt = new(() =>
    {
        const int size = 128;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Divided by size - 1 so that u and v reach exactly 1 at the last pixel.
                var u = x / (float)(size - 1);
                var v = y / (float)(size - 1);
                var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));
                // Adds brightness in concentric rings about 0.157 apart, starting with a lit spot
                // at the centre.
                var ring = MathF.Cos(d * 40f) > 0.6f ? 0.25f : 0f;
                var i = (y * size + x) * 4;
                // The clamp comes before the cast because the ring can push a channel over 1: red
                // at the left edge is 0.85 + 0.25 = 1.1, which would not fit in a byte.
                pixels[i] = (byte)(255 * Math.Clamp(0.85f - 0.6f * u + ring, 0, 1));
                pixels[i + 1] = (byte)(255 * Math.Clamp(0.15f + 0.5f * v + ring, 0, 1));
                pixels[i + 2] = (byte)(255 * Math.Clamp(0.6f + 0.4f * u + ring, 0, 1));
                pixels[i + 3] = 255;
            }
        }
        return Sprite.FromPixels(pixels, size, size, "house ad");
    });

    // ---- building

    private void BuildFullScreen()
    {
        // Children are added from back to front, so the order of the blocks below is the drawing
        // order.
        var root = Rect("FullScreenAd", Transform);
        root.Stretch();
        _full = root.GameObject;
        // The backdrop takes every press that misses a control.
        Img("Backdrop", root.Transform, Backdrop, raycast: true).RectTransform.Stretch();

        var badge = Img("AdBadge", root.Transform, Accent);
        Place(badge.RectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(110, 70));
        Label("Label", badge.Transform, "Ad", 46, Color.Black, bold: true).RectTransform.Stretch();

        _close = MakeButton("CloseButton", root.Transform, new Color(0.2f, 0.2f, 0.25f), out _closeLabel, "X", 56);
        Place(_close.RectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(120, 120));
        _close.OnClick.AddListener(() => agent.RequestClose());

        var card = Rect("Creative", root.Transform);
        // The card is 1300 units high and its parts are placed by hand from its edges: the art
        // ends at 760, the title starts at 800, the offer ends at 1060 and the button starts at
        // 1150. Resizing one part means checking its neighbours.
        Place(card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(900, 1300));
        _art = Img("Art", card.Transform, Color.White, raycast: true);
        Place(_art.RectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(760, 760));
        // The creative itself is a click, as its call to action is.
        var artButton = _art.GameObject.AddComponent<Button>();
        artButton.TargetGraphic = _art;
        artButton.OnClick.AddListener(() => agent.ClickCreative());
        // Lies over the whole art but takes no raycast, so presses still reach the art's button.
        _artLabel = Label("Initials", _art.Transform, "", 220, new Color(1, 1, 1, 0.9f), bold: true);
        _artLabel.RectTransform.Stretch();
        _title = Label("Title", card.Transform, "", 80, Color.White, bold: true);
        Place(_title.RectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -800), new Vector2(1000, 100));
        _subtitle = Label("Subtitle", card.Transform, "", 50, Dim);
        Place(_subtitle.RectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -900), new Vector2(1000, 70));
        _offer = Label("Offer", card.Transform, "", 54, Accent, bold: true);
        Place(_offer.RectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -990), new Vector2(1000, 70));
        _cta = MakeButton("CallToAction", card.Transform, Cta, out _ctaLabel, "PLAY NOW", 60);
        Place(_cta.RectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(620, 150));
        _cta.OnClick.AddListener(() => agent.ClickCreative());

        var bar = Rect("Progress", root.Transform);
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // The anchors span the width, so -80 leaves a margin of 40 units at each side; the 24 is
        // the real height.
        bar.SizeDelta = new Vector2(-80, 24);
        bar.AnchoredPosition = new Vector2(0, 120);
        _progress = bar.GameObject;
        Img("Track", bar.Transform, new Color(1, 1, 1, 0.18f)).RectTransform.Stretch();
        _progressFill = Img("Fill", bar.Transform, Accent);
        _progressFill.RectTransform.Stretch();
        _progressFill.Type = ImageType.Filled;
        _progressFill.FillMethod = FillMethod.Horizontal;
        _progressFill.FillAmount = 0;
        _status = Label("Status", root.Transform, "", 44, Color.White);
        Place(_status.RectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(1000, 60));

        // Built last so that its shade covers the ad's other controls and takes the presses meant
        // for them.
        var confirm = Rect("CloseQuestion", root.Transform);
        confirm.Stretch();
        _confirm = confirm.GameObject;
        Img("Shade", confirm.Transform, new Color(0, 0, 0, 0.7f), raycast: true).RectTransform.Stretch();
        var panel = Img("Panel", confirm.Transform, new Color(0.12f, 0.1f, 0.18f));
        Place(panel.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 560));
        Label("Question", panel.Transform, "Close the video?", 64, Color.White, bold: true)
            .RectTransform.Let(r => Place(r, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(840, 90)));
        Label("Warning", panel.Transform, "You will lose your reward.", 46, Dim)
            .RectTransform.Let(r => Place(r, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(840, 70)));
        // Labels with room round them: a label that fills its button reads as cut off.
        _keepWatching = MakeButton("KeepWatching", panel.Transform, Cta, out _, "KEEP WATCHING", 38);
        // The two answers hang from the panel's bottom centre with opposite pivots, 20 units to
        // either side. Each ends 450 units out, inside the panel's half width of 480.
        Place(_keepWatching.RectTransform, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-20, 50), new Vector2(430, 130));
        _keepWatching.OnClick.AddListener(() => agent.AnswerClose(false));
        _confirmClose = MakeButton("CloseVideo", panel.Transform, new Color(0.45f, 0.15f, 0.2f), out _, "CLOSE VIDEO", 38);
        Place(_confirmClose.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(20, 50), new Vector2(430, 130));
        _confirmClose.OnClick.AddListener(() => agent.AnswerClose(true));

        _confirm.SetActive(false);
        // Hidden until Present; the question has its own flag, which Refresh sets from
        // ConfirmingClose.
        _full.SetActive(false);
    }

    /// <summary>
    /// Sets no edge or height for the strip, as RefreshBanner does that whenever the banner is
    /// shown. The strip is the one raycast target, so a press on the art, title or badge counts as
    /// a press on the banner.
    /// </summary>
    private void BuildBanner()
    {
        _bannerRect = Rect("Banner", Transform);
        _banner = _bannerRect.GameObject;
        var strip = Img("Strip", _bannerRect.Transform, new Color(0.08f, 0.07f, 0.12f), raycast: true);
        strip.RectTransform.Stretch();
        var button = strip.GameObject.AddComponent<Button>();
        button.TargetGraphic = strip;
        button.OnClick.AddListener(() => agent.ClickBanner());
        _bannerArt = Img("Art", _bannerRect.Transform, Color.White);
        _bannerArt.RectTransform.AnchorMin = new Vector2(0, 0);
        _bannerArt.RectTransform.AnchorMax = new Vector2(0, 1);
        _bannerArt.RectTransform.Pivot = new Vector2(0, 0.5f);
        _bannerArt.RectTransform.SizeDelta = new Vector2(0, -16);
        _bannerArt.PreserveAspect = true;
        // 200 units wide, 8 in from the left, and 16 less than the strip's height, which leaves 8
        // above and below.
        _bannerArt.RectTransform.Let(r => { r.SizeDelta = new Vector2(200, -16); r.AnchoredPosition = new Vector2(8, 0); });
        _bannerTitle = Label("Title", _bannerRect.Transform, "", 46, Color.White, TextAlignment.Left, bold: true);
        // The insets of 230 and 150 keep the title off the art, which ends at 208, and off the
        // badge, which takes up 120 at the other end.
        _bannerTitle.RectTransform.Stretch(230, 0, 150, 0);
        var badge = Img("AdBadge", _bannerRect.Transform, Accent);
        Place(badge.RectTransform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(100, 60));
        Label("Label", badge.Transform, "Ad", 40, Color.Black, bold: true).RectTransform.Stretch();
        _banner.SetActive(false);
    }

    /// <summary>
    /// Neither the panel nor its text is a raycast target, so a notice does not block presses on
    /// what lies under it.
    /// </summary>
    private void BuildNotice()
    {
        // A toast along the top edge: the app's buttons sit lower, so a notice never lies over the one just pressed.
        var notice = Img("Notice", Transform, new Color(0.1f, 0.08f, 0.14f, 0.92f));
        Place(notice.RectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(760, 100));
        _noticeText = Label("Text", notice.Transform, "", 50, Accent, bold: true);
        _noticeText.RectTransform.Stretch();
        _notice = notice.GameObject;
        _notice.SetActive(false);
    }

    private static RectTransform Rect(string name, Transform parent) => GameObject.Create<RectTransform>(name, parent);

    /// <summary>
    /// Pins a rectangle of fixed size to one point of its parent; position is the offset of the
    /// pivot from that point, with y growing upward, so parts hung from a top edge have negative y.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.SetAnchor(anchor);
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    /// <summary>
    /// Raycasts are off unless asked for, so decoration does not take presses from a control
    /// beneath it.
    /// </summary>
    private static Image Img(string name, Transform parent, Color color, bool raycast = false)
    {
        var image = Rect(name, parent).GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    private static Text Label(string name, Transform parent, string value, float size, Color color, TextAlignment alignment = TextAlignment.Center, bool bold = false)
    {
        var text = Rect(name, parent).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.WordWrap = false;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// The image takes the presses and the label lets them through to it. The label is handed out
    /// for callers that change its text later, as the close button's countdown does.
    /// </summary>
    private static Button MakeButton(string name, Transform parent, Color color, out Text label, string text, float size)
    {
        var image = Img(name, parent, color, raycast: true);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        label = Label("Label", image.Transform, text, size, Color.White, bold: true);
        label.RectTransform.Stretch();
        return button;
    }
}
