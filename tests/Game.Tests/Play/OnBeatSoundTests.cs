using Engine;
using Engine.Audio;
using Game.Tests.Fixtures;

namespace Game.Tests.Play;

/// <summary>
/// On-beat gun sounds through the real mixer, with the device keeping 3000 frames mixed ahead like a sound card.
/// Taps come a few samples before their event; the frame that handles a tap may come after the clock has passed
/// the event. Either way each shot must sound on its own event's sample, or at once if that sample is already
/// mixed, and never on a later event.
/// </summary>
[Collection("Game")]
public sealed class OnBeatSoundTests
{
    private const int Slot = 22050;
    // Three enemies in a row, each with its own clip level, so the output shows which shot sounds where.
    private static readonly int?[] Chart = [null, 61, 63, 62, null, null, null];
    private static readonly (int Payload, float Level)[] Clips = [(61, 0.2f), (63, 0.4f), (62, 0.3f)];

    private static RunScene Scene()
    {
        var scene = new RunScene(Slot, Chart, sampleRate: 44100, mixer: true);
        scene.Device!.BufferFrames = 3000;
        scene.Song.gunSoundCSha3ASha3 = Level("61", 0.2f);
        scene.Song.gunSoundDSh3GSh3 = Level("63", 0.4f);
        scene.Song.gunSoundD3A3 = Level("62", 0.3f);
        scene.Start();
        return scene;
    }

    private static AudioClip Level(string name, float level) => new(name, Enumerable.Repeat(level, 2000).ToArray(), 1, 44100);

    /// <summary>First output frame that carries this level (the clips never overlap).</summary>
    private static int FirstAt(float[] stereo, float level)
    {
        for (var i = 0; i < stereo.Length; i += 2)
            if (Math.Abs(stereo[i] - level) < 1e-4f) return i / 2;
        return -1;
    }

    // event      s1=22050         s2=44100          s3=66150
    //            |                |                 |
    // tap     x--|  handled   x---|            x----|        k samples early each
    //            ^ frame after s1 (already mixed): sounds at once, with the pulse
    //                             ^ s2 and s3 are handled before they are mixed: they sound exactly on them
    [Theory]
    [InlineData(220, 1)]
    [InlineData(441, 5)]
    [InlineData(735, 20)]
    [InlineData(1470, 3)]
    public void A_tap_just_before_its_event_handled_after_it_sounds_at_once_and_the_next_ones_land_on_their_own_samples(int frameLength, int early)
    {
        using var scene = Scene();
        var device = scene.Device!;

        // Frames run until the clock has passed the first event; only then is the tap before it handled.
        while (scene.Clock.CurrentSampleTime < Slot) scene.PlayFrames(frameLength);
        var pulseBefore = scene.Crosshair.Transform.LocalScale.X;
        var mixedAtTap = AudioSystem.Mixer.FramesMixed;
        scene.Controller.OnFingerDownAt(Slot - early);
        scene.PlayFrames(frameLength);
        Assert.Equal(1f, pulseBefore);
        Assert.True(scene.Crosshair.Transform.LocalScale.X < 1f, "the crosshair pulses with the shot");

        foreach (var ev in new[] { 2 * Slot, 3 * Slot })
        {
            // Handled well before the mixer reaches the event.
            while (AudioSystem.Mixer.FramesMixed + frameLength < ev - early - 3000) scene.PlayFrames(frameLength);
            scene.Controller.OnFingerDownAt(ev - early);
        }
        while (device.PlayedFrames < 3 * Slot + 3000) scene.PlayFrames(frameLength);

        Assert.Equal(0, device.CaptureStartFrame);
        var output = device.TakeOutput();
        Assert.Equal(mixedAtTap, FirstAt(output, Clips[0].Level));
        Assert.Equal(2 * Slot, FirstAt(output, Clips[1].Level));
        Assert.Equal(3 * Slot, FirstAt(output, Clips[2].Level));
        Assert.Equal(3, scene.Controller.CurrentAccuracy.PerfectHits);
    }
}
