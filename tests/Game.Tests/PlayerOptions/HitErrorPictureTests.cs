/*
 * Plays a run of four tap events on the HUD scene and checks what the victory picture makes of it.
 * The picture is bound to the controller before the run starts, three taps are graded while one
 * event times out, and the opened winning screen then yields the errors in tap order and their
 * histogram.
 */
using Game.Tests.Fixtures;
using Game.Meta.Preferences;
using Game.Screens.Preferences;

namespace Game.Tests.PlayerOptions;

[Collection("Game")]
public sealed class HitErrorPictureTests : IDisposable
{
    private readonly HudScene _scene = new(tapEvents: 4);
    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_victory_picture_counts_every_graded_tap_of_the_run_and_no_miss()
    {
        var picture = _scene.Gui.GetComponentInChildren<HitErrorPicture>(includeInactive: true)!;
        picture.Bind(_scene.Controller);
        _scene.StartRun();
        // events:  1000      1500      2000       2500
        // taps:      +20  -40 |          (missed)   | +10    (1 sample = 1 ms)
        foreach (var (index, error) in new[] { (0, 20), (1, -40) })
        {
            // An early tap needs playback at the tap itself (1500 − 40 = 1460); a late one is sent
            // with playback still at the event.
            _scene.SeekTo(HudScene.TapSample(index) + Math.Min(error, 0));
            _scene.Controller.OnFingerDownAt(HudScene.TapSample(index) + error);
        }
        _scene.SeekTo(HudScene.TapSample(2) + HudScene.SampleDelta + 1); // times out: a miss
        _scene.SeekTo(HudScene.TapSample(3));
        _scene.Controller.OnFingerDownAt(HudScene.TapSample(3) + 10);

        _scene.Gui.winningScreen.SetActive(true); // the picture draws as the victory screen opens
        var h = picture.Histogram!;
        Assert.Equal([20.0, -40.0, 10.0], picture.ErrorsMs);
        Assert.Equal(3, h.Count);
        Assert.Equal(-10.0 / 3, h.MeanMs, 9);
        Assert.Equal(HitErrorHistogram.WindowsMs(_scene.Controller.Judge, HudScene.SampleRate).Good, h.RangeMs, 9);
    }
}
