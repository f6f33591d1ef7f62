using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Core;
using Game.Modes;
using Game.Modes.Tap;
using static Game.Ui.UiWidgets;
using Game.Meta.Play;
using Game.Ui;

namespace Game.Scenes;

/// <summary>
/// The tap rhythm scene (build index 4): two lines hanging in front of the camera over the main mode's lane, the
/// markers sliding down them to the hitting area across their feet, and a tap surface on each half of the screen.
/// </summary>
public static class TapRhythmScene
{
    public const int BuildIndex = 4;
    public const string ModeName = "Tap rhythm";
    /// <summary>The board's distance in front of the camera, and its lines' place on it.</summary>
    public const float BoardDistance = 6f;
    public const float LineX = 0.9f;
    public const float HitY = -2.5f;
    public const float LineLength = 6.2f;
    /// <summary>A marker's collider and picture, in marker units (the marker is scaled 4 on its line).</summary>
    public const float MarkerSize = 0.12f;
    public static readonly Vector3 HittingAreaSize = new(2.9f, 0.7f, 1f);
    /// <summary>Height of the tap pads at the foot of the screen, in canvas units.</summary>
    public const float PadHeight = 180f;

    public static void Build(GameSession session)
    {
        var parts = ModeSceneBuilder.Build(session, ModeName, BuildIndex, session.Part<ModeSongChoice>().LoaderFor(ModeSongs.Tap),
            "Tap the left side (D, F or Left) or the right side (J, K or Right) while a marker crosses the bar");
        var board = BuildBoard(parts.Camera.Transform, out var lines, out var area);

        var controller = parts.Controllers.AddComponent<TapRhytmGameController>();
        controller.run = parts.Run;
        controller.musicPlayer = parts.Player;
        controller.koreographer = parts.Clock;
        // The clock already reports the sample the listener hears, as in the main scene, so markers need no shift.
        controller.delay = 0;
        controller.lines = lines;
        controller.hittingArea = area.GetComponent<BoxCollider>();
        controller.noteSprites = UiSprites.NoteSprites();
        controller.noteObjectPrefab = MarkerPrefab<TapRhythmNoteMarkerScript>(parts.Overlay, "Tap marker");
        var input = parts.Controllers.AddComponent<TapModeInput>();
        input.controller = controller;
        _ = board;

        var run = parts.Run;
        run.levelDelay = 0;
        run.useSong = song => controller.koreographyToUse = song.Koreography;
        run.countNotes = song => ModeSongs.NotesOf(song);
        run.startEvent.AddListener(controller.StartGame);

        var camera = parts.Camera;
        ModeSceneBuilder.ShowJudgements(parts, j =>
        {
            var right = j.Note is TapRhythmNoteMarkerScript m ? m.MyPayload is 64 or 65 : j.Side > 0;
            var p = camera.WorldToScreenPoint(lines[right ? 1 : 0].Position);
            return new Vector2(p.X, p.Y);
        });
        BuildTapSurface(parts.Canvas.Transform, "LeftTap", new Vector2(0, 0), "LEFT", controller, controller.LeftSideHittedAt);
        BuildTapSurface(parts.Canvas.Transform, "RightTap", new Vector2(1, 0), "RIGHT", controller, controller.RightSideHittedAt);
        ModeSceneBuilder.Finish(parts, press => press.Kind == PressKind.Key
            ? press.Key != Input.BackKey && (Array.IndexOf(TapModeInput.LeftKeys, press.Key) >= 0 || Array.IndexOf(TapModeInput.RightKeys, press.Key) >= 0) ? press.Key.ToString() : null
            : press.Button == 0 ? ModeReplaySession.PointerName(0, press.Position) : null);
    }

    /// <summary>The two lines and the hitting area, hung in front of the camera so they always face it.</summary>
    private static Transform BuildBoard(Transform camera, out Transform[] lines, out HittingAreaScript area)
    {
        var board = new GameObject("Board", camera);
        board.Transform.LocalPosition = new Vector3(0, 0, BoardDistance);
        board.Layer = ModeSceneBuilder.BoardLayer;
        lines = new Transform[2];
        for (var i = 0; i < 2; i++)
        {
            var line = new GameObject(i == 0 ? "LeftLine" : "RightLine", board.Transform);
            line.Transform.LocalPosition = new Vector3(i == 0 ? -LineX : LineX, HitY, 0);
            line.Layer = ModeSceneBuilder.BoardLayer;
            ModeBoard.Strip(line.Transform, new Vector3(0.05f, LineLength, 0.02f), new Vector3(0, LineLength / 2, 0), i == 0 ? UiPalette.Pink : UiPalette.Cyan);
            lines[i] = line.Transform;
        }
        area = ModeBoard.HittingArea(board.Transform, new Vector3(0, HitY, 0), HittingAreaSize);
        return board.Transform;
    }

    /// <summary>A marker: its script, a sprite on the marker canvas and a collider, on the board's layer.</summary>
    public static Prefab MarkerPrefab<T>(Canvas overlay, string name) where T : Component, new() => new(name, parent =>
    {
        var go = new GameObject(name, parent) { Layer = ModeSceneBuilder.BoardLayer };
        var sprite = new SpriteRenderer { canvas = overlay, size = MarkerSize };
        go.AddComponent(sprite);
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = new Vector3(MarkerSize, MarkerSize, MarkerSize);
        go.AddComponent<T>();
        return go;
    });

    private static void BuildTapSurface(Transform canvas, string name, Vector2 anchor, string label, TapRhytmGameController controller, Action<int?> tapped)
    {
        var surface = Image(name, canvas, Color.White.WithAlpha(0.06f), raycastTarget: true);
        surface.RectTransform.AnchorMin = anchor.X == 0 ? Vector2.Zero : new Vector2(0.5f, 0);
        surface.RectTransform.AnchorMax = anchor.X == 0 ? new Vector2(0.5f, 0) : new Vector2(1, 0);
        surface.RectTransform.Pivot = new Vector2(0.5f, 0);
        // Below the hitting area, so the pads never hide the markers as they cross it.
        surface.RectTransform.SizeDelta = new Vector2(-12, PadHeight);
        surface.RectTransform.AnchoredPosition = new Vector2(0, 8);
        Text("Label", surface.Transform, label, 56, UiPalette.TextMuted, bold: true).RectTransform.Fill();
        var button = surface.GameObject.AddComponent<TapButtonScript>();
        button.actionToInvoke.AddListener(() => tapped(controller.koreographer.SampleAt(button.LastPressTicks)));
    }
}
