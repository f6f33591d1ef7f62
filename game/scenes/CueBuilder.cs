using System.Numerics;
using Engine;
using Engine.MathUtil;
using Engine.Tweening;
using Engine.UI;
using Game.Core;
using static Game.Ui.UiWidgets;
using Game.Ui;

namespace Game.Scenes;

/// <summary>
/// Builds the timing cues on the HUD canvas: the crosshair (beat border, outer ring, ring, centre dot and four
/// arrows that close in on the ring at the moment to tap), the spot it travels to for dodges and after the last
/// event, and a dodge marker on each side (hidden until the play controller shows it).
/// </summary>
public static class CueBuilder
{
    public static (CrosshairScript Crosshair, DodgeScript LeftDodge, DodgeScript RightDodge, Transform DodgeCrosshairTransform) Build(Transform canvas)
    {
        var crosshair = BuildCrosshair(canvas);
        var spot = Rect("DodgeCrosshairSpot", canvas, new Vector2(0, 330), new Vector2(10, 10));
        var left = BuildDodgeMarker("LeftDodgeMarker", canvas, -1f);
        var right = BuildDodgeMarker("RightDodgeMarker", canvas, 1f);
        return (crosshair, left, right, spot.Transform);
    }

    private static CrosshairScript BuildCrosshair(Transform canvas)
    {
        var root = Rect("Crosshair", canvas, Vector2.Zero, new Vector2(170, 170));
        var group = root.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        group.BlocksRaycasts = false;

        var border = Image("BeatBorder", root.Transform, Vector2.Zero, new Vector2(330, 330), UiSprites.Ring(128, 0.28f), new Color(0, 0, 0, 0));
        var outer = Image("OuterRing", root.Transform, Vector2.Zero, new Vector2(205, 205), UiSprites.Ring(128, 0.09f), new Color(1f, 0.95f, 0.85f, 0.9f));
        Image("Ring", root.Transform, Vector2.Zero, new Vector2(150, 150), UiSprites.Ring(128, 0.2f), UiPalette.Neon);
        Image("Dot", root.Transform, Vector2.Zero, new Vector2(20, 20), UiSprites.Disc(128), UiPalette.Heart);

        var arrows = Rect("Arrows", root.Transform, Vector2.Zero, new Vector2(170, 170));
        var arrowGroup = arrows.GameObject.AddComponent<CanvasGroup>();
        arrowGroup.Alpha = 0f;
        // Each chevron points at the centre from 150 units out, so at scale 0.5 it lies on the ring.
        Arrow(arrows.Transform, new Vector2(0, 150), 180f);
        Arrow(arrows.Transform, new Vector2(0, -150), 0f);
        Arrow(arrows.Transform, new Vector2(-150, 0), -90f);
        Arrow(arrows.Transform, new Vector2(150, 0), 90f);

        var script = root.GameObject.AddComponent<CrosshairScript>();
        script._speedMultiplier = 5.0f;
        script.arrowsTransform = arrows;
        script.arrowCanvasGroup = arrowGroup;
        script.outerRingImage = outer;
        script.outerRingAnimationColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        script.myCanvasGroup = group;
        script.fadeOutEaseToUse = Ease.OutExpo;
        script.beatBorderImageTransform = border;
        return script;
    }

    private static void Arrow(Transform parent, Vector2 position, float degrees)
    {
        var image = Image("Arrow", parent, position, new Vector2(64, 64), UiSprites.Chevron(), UiPalette.Gold);
        image.Transform.LocalRotation = Mathf.FromEuler(0, 0, degrees);
    }

    // side −1: the marker for a dodge to the left, on the left of the screen; +1 the right one.
    private static DodgeScript BuildDodgeMarker(string name, Transform canvas, float side)
    {
        var root = Rect(name, canvas, new Vector2(330 * side, -60), new Vector2(160, 160));
        var group = root.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        group.BlocksRaycasts = false;

        // The marker grows large while its event is far off, so it is a thin ring over a faint glow.
        var target = Rect("Target", root.Transform, Vector2.Zero, new Vector2(160, 160));
        Image("TargetFill", target.Transform, Vector2.Zero, new Vector2(150, 150), UiSprites.Glow, UiPalette.Heart with { A = 0.3f });
        Image("TargetRing", target.Transform, Vector2.Zero, new Vector2(160, 160), UiSprites.Ring(128, 0.09f), UiPalette.Heart with { A = 0.9f });

        var arrows = Rect("Arrows", root.Transform, Vector2.Zero, new Vector2(160, 160));
        var arrowGroup = arrows.GameObject.AddComponent<CanvasGroup>();
        arrowGroup.Alpha = 0f;
        // A double chevron pointing the way to dodge.
        var turn = side < 0 ? 90f : -90f;
        for (var i = 0; i < 2; i++)
        {
            var chevron = Image("Arrow", arrows.Transform, new Vector2(side * (i * 44f - 18f), 0), new Vector2(84, 84), UiSprites.Chevron(), Color.White);
            chevron.Transform.LocalRotation = Mathf.FromEuler(0, 0, turn);
        }

        var script = root.GameObject.AddComponent<DodgeScript>();
        script.targetImageTransform = target;
        script.arrowsCanvasGroup = arrowGroup;
        script.speedMultiplier = 2.0f;
        root.GameObject.SetActive(false);
        return script;
    }
}
