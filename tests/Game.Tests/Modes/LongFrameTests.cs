using Engine;
using System.Numerics;
using Game.Modes;
using Game.Modes.Gesture;
using Game.Modes.Tap;
using Game.Scenes;

namespace Game.Tests.Modes;

/// <summary>
/// A stuttering machine: frames long enough to carry a marker from above the hitting area to below it. Every note
/// must still be judged once, and a press stamped while the marker was in the area still hits it.
/// </summary>
[Collection("Game")]
public sealed class LongFrameTests
{
    public static TheoryData<int, int> Modes => new()
    {
        // Long frames that still leave each marker in the area after some frame, and ones that carry it across.
        { TapRhythmScene.BuildIndex, 300 },
        { GestureScene.BuildIndex, 450 },
        { TapRhythmScene.BuildIndex, 700 },
        { TapRhythmScene.BuildIndex, 1000 },
        { GestureScene.BuildIndex, 700 },
        { GestureScene.BuildIndex, 1000 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_note_is_hit_or_missed_whatever_the_frame_length(int buildIndex, int frameSamples)
    {
        int?[] payloads = [null, null, null, null, 60, null, 62, null, 64, null, 65, null, 60, 62, null, 64, null, null, null, null, null, null, null, null];
        using var scene = new ModeScene(buildIndex, payloads);
        var markers = GameObject.FindObjectsOfType<NoteMarker>();
        scene.Start();
        for (var i = 0; i < 10_000 && !scene.Run.IsFinished; i++) scene.Frame(frameSamples);

        Assert.True(scene.Run.IsFinished, "the summary never showed");
        var notes = payloads.Count(p => p != null);
        Assert.Equal(notes, scene.Run.Notes);
        Assert.Equal((0, notes), (scene.Run.Hits, scene.Run.Misses));
        // Each crossing is placed inside the frame that carried it, in order.
        Assert.All(markers, m => Assert.True(m.EnteredAt < m.LeftAt, $"marker at {m.SampleTime}: in the area from {m.EnteredAt} to {m.LeftAt}"));
    }

    public static TheoryData<int, int, int, int, int> Presses => new()
    {
        // Mode, frame length, the sample the marker reaches the middle of the area, the press's stamp, hits.
        { TapRhythmScene.BuildIndex, 700, 3000, 3000, 1 },
        { TapRhythmScene.BuildIndex, 700, 3000, 3450, 0 },
        { GestureScene.BuildIndex, 1000, 2500, 2500, 1 },
        { GestureScene.BuildIndex, 1000, 2500, 2950, 0 },
    };

    /// <summary>
    /// The press is handled at the start of the frame that carries the marker across, before it moves: it finds no
    /// marker then, yet it was made while the marker was in the area.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_stamped_while_a_marker_crossed_in_one_frame_hits_it(int buildIndex, int frame, int noteAt, int pressAt, int hits)
    {
        var payloads = new int?[noteAt / ModeScene.Slot + 8];
        payloads[noteAt / ModeScene.Slot] = 60;
        using var scene = new ModeScene(buildIndex, payloads);
        var marker = GameObject.FindObjectsOfType<NoteMarker>().Single();
        scene.Start();
        while (scene.Transport.HeardSample + frame < noteAt) scene.Frame(frame);
        Assert.Null(marker.EnteredAt);
        if (buildIndex == TapRhythmScene.BuildIndex) TapRhytmGameController.Instance!.LeftSideHittedAt(pressAt);
        else GameObject.FindObjectsOfType<GestureGameController>().Single().SwipedAt(new Vector2(1, 0), pressAt);
        scene.Frame(frame);
        Assert.True(marker.EnteredAt <= noteAt && noteAt < marker.LeftAt, $"in the area from {marker.EnteredAt} to {marker.LeftAt}");
        Assert.Equal(hits == 1, marker.WasInAreaAt(pressAt));
        scene.PlayToSummary();

        Assert.Equal((hits, 1 - hits, 1), (scene.Run.Hits, scene.Run.Misses, scene.Run.Notes));
    }

    [Theory]
    [InlineData(TapRhythmScene.BuildIndex, 1400, 3000)]
    [InlineData(GestureScene.BuildIndex, 1500, 2000)]
    public void Two_markers_crossing_in_one_frame_each_take_their_own_press(int buildIndex, int frame, int noteAt)
    {
        var payloads = new int?[noteAt / ModeScene.Slot + 8];
        payloads[noteAt / ModeScene.Slot] = 60;
        payloads[noteAt / ModeScene.Slot + 1] = 62;
        using var scene = new ModeScene(buildIndex, payloads);
        var markers = GameObject.FindObjectsOfType<NoteMarker>().OrderBy(m => m.SampleTime).ToArray();
        scene.Start();
        while (scene.Transport.HeardSample + frame < noteAt) scene.Frame(frame);
        Assert.All(markers, m => Assert.Null(m.EnteredAt));
        foreach (var m in markers)
            if (buildIndex == TapRhythmScene.BuildIndex) TapRhytmGameController.Instance!.LeftSideHittedAt(m.SampleTime);
            else GameObject.FindObjectsOfType<GestureGameController>().Single().SwipedAt(new Vector2(1, 0), m.SampleTime);
        scene.Frame(frame);
        Assert.All(markers, m => Assert.True(m.WasInAreaAt(m.SampleTime), $"marker at {m.SampleTime}: in the area from {m.EnteredAt} to {m.LeftAt}"));
        scene.PlayToSummary();

        Assert.Equal((2, 0, 2), (scene.Run.Hits, scene.Run.Misses, scene.Run.Notes));
    }
}
