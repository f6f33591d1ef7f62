using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Core;
using Game.Modes;
using Game.Modes.Gesture;
using Game.Meta.Play;
using Game.Ui;

namespace Game.Scenes;

/// <summary>
/// The gesture scene (build index 2): one line in front of the camera over the main mode's lane, its markers
/// sliding down to the hitting area; swipe with a mouse drag or the arrow keys.
/// </summary>
public static class GestureScene
{
    public const int BuildIndex = 2;
    public const string ModeName = "Gesture";

    public static void Build(GameSession session)
    {
        var parts = ModeSceneBuilder.Build(session, ModeName, BuildIndex, session.Part<ModeSongChoice>().LoaderFor(ModeSongs.Gesture),
            "Swipe (drag the mouse, or press Left or Right) while a marker crosses the bar");
        var board = new GameObject("Board", parts.Camera.Transform) { Layer = ModeSceneBuilder.BoardLayer };
        board.Transform.LocalPosition = new Vector3(0, 0, TapRhythmScene.BoardDistance);
        var line = new GameObject("Line", board.Transform) { Layer = ModeSceneBuilder.BoardLayer };
        line.Transform.LocalPosition = new Vector3(0, TapRhythmScene.HitY, 0);
        ModeBoard.Strip(line.Transform, new Vector3(0.05f, TapRhythmScene.LineLength, 0.02f), new Vector3(0, TapRhythmScene.LineLength / 2, 0), UiPalette.Cyan);
        var area = ModeBoard.HittingArea(board.Transform, new Vector3(0, TapRhythmScene.HitY, 0), new Vector3(1.6f, 0.7f, 1f));

        var controller = parts.Controllers.AddComponent<GestureGameController>();
        controller.run = parts.Run;
        controller.musicPlayer = parts.Player;
        controller.koreographer = parts.Clock;
        // As in the main scene, the clock already follows what is heard.
        controller.delay = 0;
        controller.line = line.Transform;
        controller.hittingArea = area.GetComponent<BoxCollider>();
        controller.noteSprites = UiSprites.NoteSprites();
        controller.noteObjectPrefab = TapRhythmScene.MarkerPrefab<GestureNoteMarkerScript>(parts.Overlay, "Gesture marker");
        var swipes = parts.Controllers.AddComponent<SwipeInput>();
        swipes.controller = controller;

        var camera = parts.Camera;
        ModeSceneBuilder.ShowJudgements(parts, _ =>
        {
            var p = camera.WorldToScreenPoint(line.Transform.Position);
            return new Vector2(p.X, p.Y);
        });

        var run = parts.Run;
        run.useSong = song => controller.koreographyToUse = song.Koreography;
        run.countNotes = song => ModeSongs.NotesOf(song);
        run.startEvent.AddListener(controller.StartGame);
        // Drags are kept as drags by the swipe detector; keys by their names.
        ModeSceneBuilder.Finish(parts, press => press.Kind == PressKind.Key && SwipeInput.KeySwipe(press.Key) != null ? press.Key.ToString() : null, swipes);
    }
}
