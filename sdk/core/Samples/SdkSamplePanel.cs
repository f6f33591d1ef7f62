/*
 * Build assembles the whole sample scene in code: camera and canvas, then the log panel and title,
 * then the sample controls, and last the buttons that call into those controls. The static helpers
 * do the layout: TopRect places a box at a distance from the canvas top, AddLabel fills a box with
 * text, and BuildButton and BuildTitle combine the two. The log panel is anchored to the bottom
 * edge instead. Build must run before the public properties are read, since it fills them.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Corvanta.HalvixSDK.Samples;

/// <summary>
/// The sample scene's root: the five sample controls, and a screen with a title, one button per sample operation
/// in a column, and a panel with the last log lines at the bottom. Laid out on a 1080×1920 reference canvas, so
/// it fits a 540×960 window and anything of that shape.
/// </summary>
public class SdkSamplePanel : Component
{
    public const string Title = "SDK samples";

    private const float ColumnWidth = 900;
    private const float TitleTop = 40, TitleHeight = 130;
    /// <summary>
    /// The pitch is button height plus gap: 145 - 120 leaves 25 units. Eight rows end at 210 + 7 *
    /// 145 + 120 = 1345, while the log's top edge lies at 1920 - 40 - 480 = 1400 on the reference
    /// canvas. A ninth row would start at 1370 and run into the log.
    /// </summary>
    private const float ButtonsTop = 210, ButtonHeight = 120, ButtonPitch = 145;
    private const float Margin = 40, LogHeight = 480, LogPadding = 20;

    private static readonly Color Background = new(0.11f, 0.12f, 0.15f);
    private static readonly Color ButtonFace = new(0.86f, 0.89f, 0.95f);
    private static readonly Color ButtonInk = new(0.08f, 0.09f, 0.12f);
    private static readonly Color LogBackdrop = new(0.04f, 0.04f, 0.06f);
    private static readonly Color LogInk = new(0.75f, 0.95f, 0.75f);

    /// <summary>
    /// Null until Build has run, like the other properties marked null!.
    /// </summary>
    public AdSample Banner { get; private set; } = null!;
    public AnalyticsSample Analytics { get; private set; } = null!;
    public InterrestialAdSample Interstitial { get; private set; } = null!;
    public VideoAdSample Video { get; private set; } = null!;
    public TestServiceObserver Observer { get; private set; } = null!;

    /// <summary>The buttons in screen order, top to bottom.</summary>
    public IReadOnlyList<SampleButton> Buttons { get; private set; } = Array.Empty<SampleButton>();

    public Canvas Canvas { get; private set; } = null!;
    public SampleLogPanel Log { get; private set; } = null!;

    /// <summary>Creates the camera, the screen, one child object per control and the buttons.</summary>
    internal void Build()
    {
        var camera = GameObject.Create<Camera>("Main Camera", Transform);
        camera.GameObject.Tag = Camera.MainCameraTag;
        camera.BackgroundColor = Background;

        Canvas = GameObject.Create<Canvas>("Canvas", Transform);
        // The log panel listens before the controls start, so their start-up lines show too.
        Log = BuildLogPanel(Canvas);
        BuildTitle(Canvas);

        Banner = GameObject.Create<AdSample>(nameof(AdSample), Transform);
        Analytics = GameObject.Create<AnalyticsSample>(nameof(AnalyticsSample), Transform);
        Interstitial = GameObject.Create<InterrestialAdSample>(nameof(InterrestialAdSample), Transform);
        Video = GameObject.Create<VideoAdSample>(nameof(VideoAdSample), Transform);
        Observer = GameObject.Create<TestServiceObserver>(nameof(TestServiceObserver), Transform);
        // Most entries bind a method to a control instance at this point, so the controls must
        // already exist. Check Analytics needs a lambda because its method returns bool and Press
        // is an Action. Array order is also screen order.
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
        // The index doubles as the row number, so reordering the array moves the buttons.
        for (var i = 0; i < Buttons.Count; i++) BuildButton(Canvas, Buttons[i], i);
    }

    /// <summary>
    /// Anchor and pivot both sit at the top centre, so top measures from the canvas's upper edge to
    /// the box's upper edge, and the box stays horizontally centred.
    /// </summary>
    private static RectTransform TopRect(string name, Component parent, float top, float height)
    {
        var rt = GameObject.Create<RectTransform>(name, parent.Transform);
        rt.SetAnchor(new Vector2(0.5f, 1));
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(ColumnWidth, height);
        // Y grows upwards, hence the minus: the title's top of 40 becomes y = -40.
        rt.AnchoredPosition = new Vector2(0, -top);
        return rt;
    }

    private static Text AddLabel(RectTransform parent, string value, float size, Color ink, float padding = 0)
    {
        var rt = GameObject.Create<RectTransform>("Label", parent.Transform);
        // The label follows its parent's size, less the same padding on all four sides.
        rt.Stretch(padding, padding, padding, padding);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = ink;
        // Labels do not take pointer hits, so a press on the caption is left to the button beneath
        // it.
        text.RaycastTarget = false;
        return text;
    }

    private static void BuildTitle(Canvas canvas)
    {
        var title = AddLabel(TopRect("Title", canvas, TitleTop, TitleHeight), Title, 80, Color.White);
        title.Alignment = TextAlignment.Center;
        title.Bold = true;
    }

    private static void BuildButton(Canvas canvas, SampleButton sample, int row)
    {
        // Row 0 starts at 210, and row 3 at 210 + 3 * 145 = 645.
        var rt = TopRect(sample.Label, canvas, ButtonsTop + row * ButtonPitch, ButtonHeight);
        rt.GameObject.AddComponent<Image>().Color = ButtonFace;
        var button = rt.GameObject.AddComponent<Button>();
        var label = AddLabel(rt, sample.Label, 50, ButtonInk);
        label.Alignment = TextAlignment.Center;
        button.OnClick.AddListener(sample.Press);
    }

    private static SampleLogPanel BuildLogPanel(Canvas canvas)
    {
        var rt = GameObject.Create<RectTransform>("Log", canvas.Transform);
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        // The anchors span the full canvas width, so the x size is relative to it: -80 leaves a 40
        // unit margin on each side, or 1000 units on a 1080 wide canvas.
        rt.SizeDelta = new Vector2(-2 * Margin, LogHeight);
        rt.AnchoredPosition = new Vector2(0, Margin);
        var backdrop = rt.GameObject.AddComponent<Image>();
        backdrop.Color = LogBackdrop;
        backdrop.RaycastTarget = false;

        var text = AddLabel(rt, "", 30, LogInk, LogPadding);
        // Lets the font shrink from 30 down to 14 when the kept lines need more room than the
        // panel has.
        text.AutoSize = true;
        text.FontSizeMin = 14;
        text.FontSizeMax = 30;
        var panel = rt.GameObject.AddComponent<SampleLogPanel>();
        // The panel checks Text for null before drawing, so it can be added first and given its
        // text here.
        panel.Text = text;
        return panel;
    }
}
