using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Music;
using Engine.UI;
using Game.Meta.Preferences;
using Game.Scenes;
using Game.Scenes.Demo;
using static Game.Ui.UiWidgets;
using Game.Ui;

namespace Game.Screens.Preferences;

/// <summary>
/// Tap-along offset calibration: a steady click track (one-shots laid on exact beat samples of a silent track, so
/// each click sounds on its sample) on a music clock of its own that already takes the current offset out. Each tap
/// is marked on a timeline of ±<see cref="TimelineMs"/> round the click (outliers in red); once
/// <see cref="OffsetCalibration.MinTaps"/> taps are kept the screen proposes the current offset plus their median,
/// and ACCEPT stores it.
/// </summary>
public sealed class CalibrationScreen : Component
{
    /// <summary>The player's settings whose offset it sets (handed in by the scene's builder; its own without).</summary>
    public PlayerPreferences preferences = new();

    public const double Bpm = 100;
    /// <summary>
    /// Length of one pass: 64 beats of 600 ms, or 38.4 s. Update then starts another pass, so the
    /// session itself has no time limit.
    /// </summary>
    public const int Beats = 64;
    /// <summary>
    /// Beats left silent at the start, so the first click sounds 1.2 s in and the player has time
    /// to settle.
    /// </summary>
    public const int LeadInBeats = 2;
    public const double TimelineMs = 150;
    private const float TimelineWidth = 900;

    public GameObject root = null!;
    private RectTransform _timeline = null!;
    private Text _count = null!, _proposal = null!;
    private Button _accept = null!;
    private readonly List<Graphic> _marks = new();
    private GameObject? _clockObject;
    private MusicPlayer? _player;
    private BeatClock? _clock;
    private AudioClip? _click;
    private int _nextClick;
    private int _startOffsetMs;
    private int _autoBeat = LeadInBeats;

    /// <summary>Taps on every click by itself, 30 ms late with a little jitter (for window runs that show the screen).</summary>
    public bool autoTap;

    public OffsetCalibration Calibration { get; private set; } = NewCalibration();
    public bool IsShowing => root.ActiveSelf;

    private static int SamplesPerBeat => Metronome.SamplesPerBeat(Bpm);
    /// <summary>
    /// Beat length and time of the first click, both converted from samples to milliseconds: 600
    /// and 1200 at this tempo.
    /// </summary>
    private static OffsetCalibration NewCalibration() => new(SamplesPerBeat * 1000.0 / Mixer.SampleRate, LeadInBeats * SamplesPerBeat * 1000.0 / Mixer.SampleRate);

    public static CalibrationScreen Build(Transform canvas)
    {
        var rootRt = Stretched("CalibrationScreen", canvas);
        Fullscreen("Dim", rootRt.Transform, UiPalette.Backdrop);
        var screen = rootRt.GameObject.AddComponent<CalibrationScreen>();
        screen.root = rootRt.GameObject;
        var t = rootRt.Transform;
        Label("Title", t, "CALIBRATION", 100, UiPalette.TextBright, new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(1000, 130), bold: true)
            .Glow(UiPalette.Cyan.WithAlpha(0.7f));
        Label("Help", t, "TAP ON EVERY CLICK", 50, UiPalette.Cyan, new Vector2(0.5f), new Vector2(0, 520), new Vector2(1000, 70), bold: true);
        Label("Help2", t, "TAP KEY, D F J K OR THE MOUSE", 34, UiPalette.TextMuted, new Vector2(0.5f), new Vector2(0, 450), new Vector2(1000, 50));

        screen._timeline = Placed("Timeline", t, new Vector2(0.5f), new Vector2(0, 200), new Vector2(TimelineWidth, 160));
        Picture("Track", screen._timeline.Transform, null, UiPalette.Track, new Vector2(0.5f), Vector2.Zero, new Vector2(TimelineWidth, 120));
        Picture("Centre", screen._timeline.Transform, null, UiPalette.Green, new Vector2(0.5f), Vector2.Zero, new Vector2(6, 160));
        Label("Early", t, "EARLY", 34, UiPalette.TextMuted, new Vector2(0.5f), new Vector2(-TimelineWidth / 2 + 70, 90), new Vector2(200, 50));
        Label("Late", t, "LATE", 34, UiPalette.TextMuted, new Vector2(0.5f), new Vector2(TimelineWidth / 2 - 70, 90), new Vector2(200, 50));
        Label("Range", t, $"±{TimelineMs:0} MS", 34, UiPalette.TextMuted, new Vector2(0.5f), new Vector2(0, 90), new Vector2(300, 50));

        screen._count = Label("Count", t, "", 56, UiPalette.TextBright, new Vector2(0.5f), new Vector2(0, -20), new Vector2(1000, 80), bold: true);
        screen._proposal = Label("Proposal", t, "", 48, UiPalette.Gold, new Vector2(0.5f), new Vector2(0, -120), new Vector2(1040, 80), bold: true);

        screen._accept = GlowButton("AcceptButton", t, "ACCEPT", new Vector2(0.5f), new Vector2(0, -360), new Vector2(600, 160), UiPalette.Pink, 64);
        screen._accept.OnClick.AddListener(screen.Accept);
        GlowButton("RestartButton", t, "RESTART", new Vector2(0.5f), new Vector2(-170, -560), new Vector2(300, 130), UiPalette.Violet, 46)
            .OnClick.AddListener(screen.Restart);
        GlowButton("BackButton", t, "BACK", new Vector2(0.5f), new Vector2(170, -560), new Vector2(300, 130), UiPalette.Violet, 46)
            .OnClick.AddListener(screen.Hide);
        Label("Keys", t, "ENTER ACCEPT   R RESTART   ESC BACK", 34, UiPalette.TextMuted, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(1040, 50));
        rootRt.GameObject.SetActive(false);
        return screen;
    }

    public void Show()
    {
        root.SetActive(true);
        Restart();
    }

    public void Hide()
    {
        StopClicks();
        root.SetActive(false);
    }

    /// <summary>Stores the proposed offset and closes.</summary>
    public void Accept()
    {
        if (Calibration.ProposedOffsetMs(_startOffsetMs) is not { } ms) return;
        preferences.Change(preferences.Current with { OffsetMs = ms });
        Hide();
    }

    public void Restart()
    {
        Calibration = NewCalibration();
        _startOffsetMs = preferences.Current.EffectiveOffsetMs;
        _autoBeat = LeadInBeats;
        foreach (var m in _marks) GameObject.Destroy(m.GameObject);
        _marks.Clear();
        StartClicks();
        Refresh();
    }

    private void StartClicks()
    {
        // Ends the previous pass first, so two click tracks can't sound at once.
        StopClicks();
        _click ??= Metronome.Click();
        var frames = SamplesPerBeat * Beats;
        // Two channels, hence two floats per frame, all left at zero. The silent clip only gives
        // the clock something to run on; the clicks are laid over it.
        var silence = new AudioClip("calibration", new float[frames * 2], 2, Mixer.SampleRate);
        var events = Enumerable.Range(0, Beats).Select(k => new BeatEvent(k * SamplesPerBeat));
        var map = new BeatMap(silence, Mixer.SampleRate, [new TempoSection(0, Bpm)], [new BeatTrack("Click", events)]);
        _clockObject = new GameObject("CalibrationClock");
        _clockObject.Transform.SetParent(Transform);
        _player = _clockObject.AddComponent<MusicPlayer>();
        _clock = _clockObject.AddComponent<BeatClock>();
        _player.BeatClock = _clock;
        _player.Load(map, 0, true);
        _nextClick = LeadInBeats;
    }

    private void StopClicks()
    {
        // Makes repeated calls harmless: Hide stops the clicks, and the OnDisable that follows
        // finds nothing left to do.
        if (_clockObject == null) return;
        _player?.Pause();
        _player?.ReleaseAudio();
        GameObject.Destroy(_clockObject);
        _clockObject = null;
        _player = null;
        _clock = null;
    }

    /// <summary>
    /// Covers the object being disabled by a route other than Hide, which would otherwise leave the
    /// click track and its audio behind.
    /// </summary>
    protected override void OnDisable() => StopClicks();

    protected override void Update()
    {
        if (_player == null || _clock == null) return;
        var now = _clock.CurrentSampleTime;
        // Lay the clicks of the next second on their exact samples.
        while (_nextClick < Beats && _nextClick * SamplesPerBeat < now + Mixer.SampleRate)
        {
            _player.PlayAtSample(_click!, _nextClick * SamplesPerBeat, preferences.Current.EffectsVolume);
            _nextClick++;
        }
        if (!_player.IsPlaying && now >= (Beats - 1) * SamplesPerBeat) StartClicks();

        if (Input.BackPressed) { Hide(); return; }
        if (Input.GetKeyDown(Key.Enter)) { Accept(); return; }
        if (Input.GetKeyDown(Key.R)) { Restart(); return; }
        foreach (var press in Input.Presses)
        {
            var isTap = press.Kind == PressKind.Key
                ? press.Key == preferences.Current.TapKey || press.Key is Key.D or Key.F or Key.J or Key.K
                : press.Button == 0 && EventSystem.Raycast(press.Position)?.GetComponentInParent<Selectable>() == null;
            if (isTap && _clock.SampleAt(press.TimestampTicks) is int sample) AddTap(sample);
        }
        if (autoTap)
        {
            // A player 30 ms late, ±6 ms, who stumbles twice (once past the timeline's range).
            var late = _autoBeat switch { 9 => -0.12, 14 => 0.2, _ => 0.030 + 0.006 * Math.Sin(_autoBeat * 2.1) };
            var at = _autoBeat * SamplesPerBeat + (int)(Mixer.SampleRate * late);
            if (_autoBeat < Beats && now >= at) { AddTap(at); _autoBeat++; }
        }
        Refresh();
    }

    /// <summary>Marks a tap heard at <paramref name="sample"/>; one beyond the timeline's range is an arrow past its end.</summary>
    internal void AddTap(int sample)
    {
        var error = Calibration.AddTap(sample * 1000.0 / Mixer.SampleRate);
        if (Math.Abs(error) <= TimelineMs)
        {
            var x = (float)(error / TimelineMs * (TimelineWidth / 2));
            _marks.Add(Picture($"Tap{_marks.Count}", _timeline.Transform, null, UiPalette.Cyan, new Vector2(0.5f), new Vector2(x, 0), new Vector2(8, 110)));
            return;
        }
        // Off the scale: pinned at the edge it would read as a tap of exactly 150 ms.
        var side = Math.Sign(error);
        _marks.Add(Label($"Tap{_marks.Count}", _timeline.Transform, side < 0 ? "<" : ">", 72, UiPalette.Cyan, new Vector2(0.5f),
            new Vector2(side * (TimelineWidth / 2 + 34), 0), new Vector2(60, 110), bold: true));
    }

    /// <summary>The tap marks in order: an image on the timeline, or an arrow (text) past its end for a tap beyond the range.</summary>
    internal IReadOnlyList<Graphic> Marks => _marks;

    /// <summary>The tap count as shown.</summary>
    internal string CountText => _count.Value;

    private void Refresh()
    {
        for (var i = 0; i < _marks.Count; i++)
            _marks[i].Color = Calibration.IsOutlier(i) ? UiPalette.Heart.WithAlpha(0.9f) : UiPalette.Cyan.WithAlpha(0.75f);
        var kept = Calibration.Kept.Count;
        // Past the target the count goes on, and "20 / 16" would read as a mistake.
        var count = kept >= OffsetCalibration.MinTaps ? $"TAPS {kept}, ENOUGH" : $"TAPS {kept} / {OffsetCalibration.MinTaps}";
        _count.Value = count + (Calibration.Errors.Count > kept ? $"  ({Calibration.Errors.Count - kept} DISCARDED)" : "");
        _proposal.Value = Calibration.ProposedOffsetMs(_startOffsetMs) is { } ms
            ? $"MEDIAN {Signed(Calibration.MedianErrorMs!.Value)} MS   OFFSET {Signed(_startOffsetMs)} > {Signed(ms)} MS"
            : $"OFFSET NOW {Signed(_startOffsetMs)} MS";
        _accept.Interactable = Calibration.IsReady;
    }

    /// <summary>
    /// Rounds to whole milliseconds and adds the plus sign that number formatting leaves out: 29.6
    /// gives "+30", -3 gives "-3".
    /// </summary>
    private static string Signed(double v) => (v > 0 ? "+" : "") + Math.Round(v).ToString(CultureInfo.InvariantCulture);
}
