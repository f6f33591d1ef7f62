/*
 * Tests the tap rhythm mode from marker creation to the summary counts. Most tests run a
 * ModeScene, advance the music in small frames and call the controller's tap methods directly, so
 * no key or pointer handling is involved. Markers exist before the music starts, become current
 * while in the hitting area, and are counted as hit or missed. The marker position test wires a
 * controller by hand instead, to check the delay and position figures alone.
 */
using Engine;
using Engine.Music;
using Engine.Testing;
using Game.Scenes;
using Game.Tests.Fixtures;
using Game.Modes;
using Game.Modes.Tap;

namespace Game.Tests.Modes;

[Collection("Game")]
public sealed class TapRhythmTests
{
    [Fact]
    public void Markers_take_their_line_and_sprite_by_note_and_only_four_notes_become_current()
    {
        // Slot 500 at 1000 Hz; markers arrive 2 s apart so each is alone in the hitting area.
        int?[] payloads = [null, null, null, null, 59, null, null, null, 60, null, null, null, 62, null, null, null, 64, null, null, null, 65, null, null, null, 70, null, null, null, null, null];
        // The notes fall at samples 2000 (59), 4000 (60), 6000 (62), 8000 (64), 10000 (65) and
        // 12000 (70).
        using var scene = new ModeScene(TapRhythmScene.BuildIndex, payloads);
        var controller = TapRhytmGameController.Instance!;
        var markers = GameObject.FindObjectsOfType<TapRhythmNoteMarkerScript>();
        var sprites = controller.noteSprites;
        // Note 59 is absent because it gets no marker at all. Note 70 does get one, with the line
        // and sprite of 60, yet must never become current.
        var expected = new (int Payload, int Line, int Sprite)[] { (60, 0, 0), (62, 0, 2), (64, 1, 1), (65, 1, 3), (70, 0, 0) };
        Assert.Equal(expected.Select(e => e.Payload), markers.Select(m => m.MyPayload).Order());
        foreach (var (payload, line, sprite) in expected)
        {
            var m = markers.Single(x => x.MyPayload == payload);
            Assert.Same(controller.lines[line], m.Transform.Parent);
            Assert.Same(sprites[sprite], m.GetComponent<SpriteRenderer>()!.Sprite);
        }

        scene.Start();
        var current = new List<int>();
        // Running to 14,000 takes the music well past note 70 at 12,000, so its absence from the
        // list is a real result.
        for (var sample = 0; sample < 14_000; sample += 16)
        {
            scene.Frame();
            // A marker stays current for many frames, so each payload is added only when first
            // seen. The pattern also skips an empty side and a marker already destroyed.
            foreach (var m in new[] { controller.leftNoteInHittingArea, controller.rightNoteInHittingArea })
                if (m is { IsDestroyed: false } && !current.Contains(m.MyPayload)) current.Add(m.MyPayload);
        }
        Assert.Equal([60, 62, 64, 65], current);
    }

    [Fact]
    public void Leaving_the_area_costs_one_enemy_attack_for_notes_60_and_65_only_and_taps_count_as_hits()
    {
        int?[] payloads = [null, null, null, null, 60, null, null, null, 62, null, null, null, 64, null, null, null, 65, null, null, null, null, null, null, null];
        using var scene = new ModeScene(TapRhythmScene.BuildIndex, payloads);
        var controller = TapRhytmGameController.Instance!;
        scene.Start();
        // Tap the right side as note 64 arrives (sample 6000), nothing else.
        scene.PlayTo(6000);
        controller.RightSideHitted();
        controller.RightSideHitted(); // a second tap on the same marker counts once
        scene.PlayToSummary();

        // The missed 60 and 65 cost one attack each and the missed 62 costs none; 64 was tapped,
        // so it is the single hit.
        Assert.Equal(2, scene.Run.EnemyAttacks);
        Assert.Equal((1, 3, 4), (scene.Run.Hits, scene.Run.Misses, scene.Run.Notes));
        Assert.Empty(GameObject.FindObjectsOfType<TapRhythmNoteMarkerScript>());
        Assert.True(scene.Host.IsShown(scene.Run.summaryScreen));
        Assert.Equal("1", scene.Run.hitsText.Value);
        Assert.Equal("3", scene.Run.missesText.Value);
    }

    /// <summary>
    /// A press judged by its timestamp: one made while the marker was in the area counts even when the frame that
    /// handles it comes after the marker left; one made after it left, or before it came, does not.
    /// </summary>
    [Theory]
    [InlineData(-10, 1)]
    [InlineData(10, 0)]
    public void A_stamped_press_counts_for_the_marker_that_was_in_the_area_at_that_sample(int fromExit, int hits)
    {
        int?[] payloads = [null, null, null, null, 60, null, null, null, null, null, null, null];
        using var scene = new ModeScene(TapRhythmScene.BuildIndex, payloads);
        var controller = TapRhytmGameController.Instance!;
        var marker = GameObject.FindObjectsOfType<TapRhythmNoteMarkerScript>().Single();
        scene.Start();
        while (marker.LeftAt == null) scene.Frame();
        Assert.True(marker.EnteredAt < 2000 && marker.LeftAt > 2000, $"in the area from {marker.EnteredAt} to {marker.LeftAt}");
        // Ten samples before the exit lies inside the area and turns the note into a hit; ten
        // after it lies outside, and the note stays missed.
        controller.LeftSideHittedAt(marker.LeftAt!.Value + fromExit);
        // This press comes before the marker entered, so it must add nothing in either case.
        controller.LeftSideHittedAt(marker.EnteredAt!.Value - 10);
        scene.PlayToSummary();
        Assert.Equal((hits, 1 - hits), (scene.Run.Hits, scene.Run.Misses));
    }

    [Fact]
    public void With_the_default_delay_and_speed_a_marker_is_half_a_unit_before_the_hitting_point_at_its_event()
    {
        using var host = new HeadlessHost();
        var transport = new ManualMusicTransport().Install();
        var music = new GameObject("Music");
        var clock = music.AddComponent<BeatClock>();
        var player = music.AddComponent<MusicPlayer>();
        var song = TestSongs.Make(22050, [null, null, 60], 441000);
        var controller = new GameObject("Tap").AddComponent<TapRhytmGameController>();
        Assert.Equal(0.1, controller.delay);
        // The fields must be set before the first step, since the marker is looked up right after
        // it.
        controller.musicPlayer = player;
        controller.koreographer = clock;
        controller.koreographyToUse = song.Koreography;
        controller.lines = [new GameObject("Left").Transform, new GameObject("Right").Transform];
        controller.noteObjectPrefab = new Prefab("marker", p => { var go = new GameObject("marker", p); go.AddComponent<TapRhythmNoteMarkerScript>(); return go; });
        host.Step();
        var marker = GameObject.FindObjectsOfType<TapRhythmNoteMarkerScript>().Single();
        // The delay of 0.1 s at 44100 samples a second is 4410 samples.
        Assert.Equal(4410, marker.GetAudioDelayInSamples());
        Assert.Equal(new System.Numerics.Vector3(4, 4, 4), marker.Transform.LocalScale);

        player.Play();
        // The note is in slot 2, so its event is at 2 * 22050 = 44100. With the music exactly
        // there, the marker still has the delay's share of the way to go.
        transport.Advance(44100);
        host.Step();
        Assert.Equal(0.5f, marker.CalculateMarkerPosition(), 4);
        Assert.Equal(0.5f, marker.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Holding_Escape_in_the_mode_goes_back_to_scene_0()
    {
        using var scene = new ModeScene(TapRhythmScene.BuildIndex, [null, null, 60, null]);
        scene.Start();
        // The key is never released; two frames of holding are enough to leave the mode.
        scene.Host.KeyDown(Engine.Key.Escape);
        scene.Frame();
        scene.Frame();
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
    }
}
