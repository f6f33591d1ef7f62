/*
 * Tests the pause that both full-screen ad units put on the game, through time scale and audio. Of
 * picks one unit's PauseGame and ResumeGame as a pair of delegates, so that each theory runs the
 * same steps on both kinds. The first pause saves the current values and the resume puts them
 * back, so the tests set values before, between and after the calls to see which ones survive.
 */
using Corvanta.HalvixSDK.Ironsrc;
using Engine;
using Engine.Audio;

namespace Corvanta.Ironsource.Tests;

[Collection("Ads")]
public sealed class FullScreenPauseTests
{
    public enum UnitKind { Interstitial, RewardedVideo }

    private static (Action Pause, Action Resume) Of(UnitKind kind)
    {
        if (kind == UnitKind.Interstitial)
        {
            var u = AdsHost.Unit<IronSourceInterstitial>();
            return (u.PauseGame, u.ResumeGame);
        }
        var v = AdsHost.Unit<IronSourceRewardedVideo>();
        return (v.PauseGame, v.ResumeGame);
    }

    [Theory]
    [InlineData(UnitKind.Interstitial)]
    [InlineData(UnitKind.RewardedVideo)]
    public void Two_pauses_and_one_resume_restore_what_the_first_pause_saved(UnitKind kind)
    {
        using var h = new AdsHost().Start();
        var (pause, resume) = Of(kind);
        Time.TimeScale = 0.5f;
        pause();
        Assert.Equal((0f, true), (Time.TimeScale, AudioSystem.Paused));
        // This value tells the two pauses apart: if the second one saved again, the resume would
        // bring back 0.25 instead of 0.5.
        Time.TimeScale = 0.25f;
        pause(); // already held: saves nothing
        resume();
        Assert.Equal((0.5f, false), (Time.TimeScale, AudioSystem.Paused));
        Time.TimeScale = 0.75f;
        resume(); // not held: changes nothing
        Assert.Equal(0.75f, Time.TimeScale);
    }

    [Theory]
    [InlineData(UnitKind.Interstitial)]
    [InlineData(UnitKind.RewardedVideo)]
    public void Audio_paused_before_the_ad_stays_paused_after_it(UnitKind kind)
    {
        using var h = new AdsHost().Start();
        var (pause, resume) = Of(kind);
        // The resume must restore the saved audio state, not simply switch audio on.
        AudioSystem.Paused = true;
        pause();
        resume();
        Assert.True(AudioSystem.Paused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(UnitKind.Interstitial)]
    [InlineData(UnitKind.RewardedVideo)]
    public void With_pause_game_sound_off_nothing_is_touched(UnitKind kind)
    {
        using var h = new AdsHost("""{ "appKeyAndroid": "k", "pauseGameSound": false }""").Start();
        var (pause, resume) = Of(kind);
        pause();
        Assert.Equal((1f, false), (Time.TimeScale, AudioSystem.Paused));
        Time.TimeScale = 0.5f;
        resume();
        Assert.Equal(0.5f, Time.TimeScale);
    }
}
