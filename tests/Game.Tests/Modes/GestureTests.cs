/*
 * Checks the gesture mode: markers on the moving line, which swipes count as hits and how arrow
 * keys become swipes. The first test plays a ModeScene to a note and swipes through the
 * controller.
 */
using System.Numerics;
using Engine;
using Game.Scenes;
using Game.Modes;
using Game.Modes.Gesture;

namespace Game.Tests.Modes;

[Collection("Game")]
public sealed class GestureTests
{
    [Fact]
    public void All_markers_share_the_line_a_vertical_swipe_judges_nothing_and_a_sideways_one_hits_the_current_note()
    {
        // Slot 4 is sample 2000 and slot 8 is sample 4000; note 62 shows sprite 2 and note 64
        // sprite 1.
        int?[] payloads = [null, null, null, null, 62, null, null, null, 64, null, null, null, null, null, null, null];
        using var scene = new ModeScene(GestureScene.BuildIndex, payloads);
        var controller = GestureGameController.Instance!;
        var markers = GameObject.FindObjectsOfType<GestureNoteMarkerScript>();
        Assert.All(markers, m => Assert.Same(controller.line, m.Transform.Parent));
        Assert.Equal([controller.noteSprites[2], controller.noteSprites[1]],
            markers.OrderBy(m => m.SampleTime).Select(m => m.GetComponent<SpriteRenderer>()!.Sprite));

        scene.Start();
        scene.PlayTo(2000);
        Assert.Equal(62, controller.NoteInHittingArea!.MyPayload);
        controller.Swiped(new Vector2(0, 5));
        Assert.Equal(0, scene.Run.Hits);
        // More sideways than vertical, so it is judged.
        controller.Swiped(new Vector2(-3, 1));
        Assert.Equal(1, scene.Run.Hits);
        // The second note is never swiped and ends as the one miss.
        scene.PlayToSummary();
        Assert.Equal((1, 1), (scene.Run.Hits, scene.Run.Misses));
    }

    /// <summary>
    /// Up is negative y. A key that is no arrow gives null, not a zero swipe.
    /// </summary>
    [Theory]
    [InlineData(Engine.Key.Left, -1, 0)]
    [InlineData(Engine.Key.Right, 1, 0)]
    [InlineData(Engine.Key.Up, 0, -1)]
    [InlineData(Engine.Key.Q, null, null)]
    public void Arrow_keys_swipe(Engine.Key key, int? x, int? y)
        => Assert.Equal(x is null ? null : new Vector2(x.Value, y!.Value), SwipeInput.KeySwipe(key));
}
