using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;
using Game.Meta;

namespace Game.Screens;

/// <summary>
/// Shown when a run fails: five seconds of countdown, then how far into the song the player got. Continue shows a
/// rewarded video and, once it grants its reward, reopens the start screen for a continue; cancel finishes the run.
/// Lives on the continue screen object itself, which the HUD activates.
/// </summary>
public sealed class ContinueScreenHandler : Singleton<ContinueScreenHandler>
{
    /// <summary>The run, the ads hook and the HUD this screen works with (handed in by the scene's builder).</summary>
    public CrosshairGameController? controller;
    public AdsManager? ads;
    public GuiHandler? gui;

    public const int CountdownSeconds = 5;

    public Text countdownText = null!;
    public Image countdownImage = null!;
    public Text topicText = null!;
    public Sequence? sequence;
    public Sequence? imageSequence;
    /// <summary>Optional: WATCH REPLAY, offered once the countdown has run out.</summary>
    public GameObject? watchReplayButton;

    /// <summary>True from the end of the countdown ("Last Chance") until the screen is shown again.</summary>
    public bool ReachedLastChance { get; private set; }

    protected override void OnEnable()
    {
        ReachedLastChance = false;
        watchReplayButton?.SetActive(false);
        sequence = Sequence.Create();
        imageSequence = Sequence.Create();
        topicText.SetText("Do not give up!");
        countdownText.SetText(CountdownSeconds.ToString(CultureInfo.InvariantCulture));
        countdownImage.FillAmount = 1f;
        for (var k = CountdownSeconds - 1; k >= 0; k--)
        {
            var shown = k.ToString(CultureInfo.InvariantCulture);
            sequence.AppendInterval(1f).AppendCallback(() => countdownText.SetText(shown));
            imageSequence.Append(FillTo((float)k / CountdownSeconds, 1f));
        }
        sequence.OnComplete(CountdownEnded);
    }

    // A countdown left running behind a hidden screen would write over the next showing.
    protected override void OnDisable() => StopCountdown();

    private void CountdownEnded()
    {
        var p = controller?.GetLevelCompletionPercentage() ?? 0f;
        countdownImage.FillAmount = 0f;
        FillTo(p, 1f);
        countdownText.SetText(FormatPercentage(p));
        topicText.SetText("Last Chance");
        ReachedLastChance = true;
        watchReplayButton?.SetActive(true);
    }

    /// <summary>A completion fraction as a whole percentage; a percentage that rounds to 0 shows the sign alone.</summary>
    public static string FormatPercentage(float completion)
        => string.Format(CultureInfo.InvariantCulture, "{0:#}%", completion * 100f);

    public void OnContinuePressed()
    {
        StopCountdown();
        ads?.ShowRewardedVideo(ContinueFromFail);
    }

    public void ContinueFromFail()
    {
        gui?.ShowStartScreen(true);
        GameObject.SetActive(false);
    }

    public void OnCancelPressed()
    {
        GameObject.SetActive(false);
        controller?.FinishGame();
    }

    private void StopCountdown()
    {
        sequence?.Kill();
        imageSequence?.Kill();
    }

    private Tweener<float> FillTo(float value, float duration) => countdownImage.FillTo(value, duration).SetEase(Ease.Linear);
}
