using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.Core;
using Game.Meta;

namespace Game.Screens;

/// <summary>
/// The result of a finished run: the song, a rolling score, the stars one by one, confetti, the hit counts and the
/// currency earned, with a rewarded video that pays the currency again. Lives on the winning screen object itself,
/// so hiding it hides the whole screen.
/// </summary>
public sealed class VictoryScreenHandler : Singleton<VictoryScreenHandler>
{
    /// <summary>The run, the ads hook and the progress store this screen works with (handed in by the scene's builder).</summary>
    public CrosshairGameController? controller;
    public AdsManager? ads;
    public GameDataHandler? store;

    public Text songNameText = null!;
    public Text scoreText = null!;
    public ParticleSystem[] starParticleSystems = Array.Empty<ParticleSystem>();
    public ParticleSystem confettiParticleSystem = null!;
    public float starDelay = 0.5f;
    public float confettiDelay = 0.5f;
    public GameObject statsParent = null!;
    public Text perfectAmountText = null!;
    public Text greatAmountText = null!;
    public Text goodAmountText = null!;
    public Text currencyRewardText = null!;
    public uint adsRewardMultiplier = 1;
    /// <summary>Optional: the headline, which names how the run ended.</summary>
    public Text? headlineText;
    /// <summary>Optional: the advertisement button, offered only when there is a reward to multiply.</summary>
    public GameObject? adButton;
    public const string CompletedHeadline = "LEVEL COMPLETE";
    public const string EndedHeadline = "GAME OVER";
    private uint _rewardedCurrency;
    // Bumped by every showing and by leaving, so a sequence still running behind a hidden screen stops.
    private int _showing;

    public uint RewardedCurrency => _rewardedCurrency;

    /// <summary>Whether the next showing is of a run that reached its end (false: it failed and was not continued).</summary>
    public bool RunCompleted { get; set; } = true;

    /// <summary>True once the currency reward has finished rolling in (the end of the victory sequence).</summary>
    public bool SequenceFinished { get; private set; }

    public void ShowVictory(SongSetup songSetup, uint score, uint stars, AccuracyData accuracyData, uint currencyReward)
    {
        _rewardedCurrency = currencyReward;
        var showing = ++_showing;
        SequenceFinished = false;
        currencyRewardText.SetText("000");
        statsParent.SetActive(false);
        foreach (var text in CountTexts()) text.Alpha = 0f;
        foreach (var effect in starParticleSystems) HideEffect(effect);
        HideEffect(confettiParticleSystem);
        songNameText.SetText(songSetup.ArtistName + " - " + songSetup.SongName);
        headlineText?.SetText(RunCompleted ? CompletedHeadline : EndedHeadline);
        // Twice nothing is nothing: no video is offered for it.
        adButton?.SetActive(currencyReward > 0 && adsRewardMultiplier > 0);
        scoreText.TextTo(Format("{0}", score), 1f, ScrambleMode.Numerals)
            .SetDelay(1f)
            .OnComplete(() => _ = ShowStars(showing, stars, accuracyData, currencyReward));
    }

    private async GameTask ShowStars(int showing, uint stars, AccuracyData accuracyData, uint currencyReward)
    {
        for (var i = 0; i < stars && i < starParticleSystems.Length; i++)
        {
            await WaitSeconds(starDelay);
            if (showing != _showing) return;
            ShowEffect(starParticleSystems[i]);
        }
        await WaitSeconds(confettiDelay);
        if (showing != _showing) return;
        ShowEffect(confettiParticleSystem);

        perfectAmountText.SetText(Format("Perfect! x{0}", accuracyData.PerfectHits));
        greatAmountText.SetText(Format("Great x{0}", accuracyData.GreatHits));
        goodAmountText.SetText(Format("Good x{0}", accuracyData.GoodHits));
        statsParent.SetActive(true);
        FadeIn(perfectAmountText, 0f);
        FadeIn(greatAmountText, 0.5f);
        FadeIn(goodAmountText, 1f);

        currencyRewardText.TextTo(FormatReward(currencyReward), 1f, ScrambleMode.Numerals).SetDelay(2f)
            .OnComplete(() => SequenceFinished = true);
    }

    /// <summary>" +20" for 20; a reward of 0 shows " +" with no digits.</summary>
    public static string FormatReward(uint currency) => Format("{0: +#; 0}", currency);

    public void OnMainMenuPressed()
    {
        ResetScreen();
        controller?.ExitGame();
    }

    public void OnAdButtonPressed() => ads?.ShowRewardedVideo(MultiplyReward);

    public void MultiplyReward()
    {
        store?.EarnCurrency(adsRewardMultiplier * _rewardedCurrency);
        OnMainMenuPressed();
    }

    private void ResetScreen()
    {
        _showing++;
        SequenceFinished = false;
        foreach (var text in new[] { scoreText, currencyRewardText, perfectAmountText, greatAmountText, goodAmountText }) Tween.Kill(text);
        scoreText.SetText("0000");
        statsParent.SetActive(false);
        GameObject.SetActive(false);
    }

    private Text[] CountTexts() => new[] { perfectAmountText, greatAmountText, goodAmountText };

    private static void FadeIn(Text text, float delay)
        => text.FadeTo(1f, 0.5f).SetEase(Ease.InElastic).SetDelay(delay);

    private static void ShowEffect(ParticleSystem effect)
    {
        effect.GameObject.SetActive(true);
        effect.Play();
    }

    // Cleared as well as hidden, so the next showing bursts afresh.
    private static void HideEffect(ParticleSystem effect)
    {
        effect.Stop(clear: true);
        effect.GameObject.SetActive(false);
    }

    private static string Format(string format, object value) => string.Format(CultureInfo.InvariantCulture, format, value);
}
