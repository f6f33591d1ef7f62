/*
 * Assembles the splash screen in code: a tagged camera, a canvas holding backdrop, logo and
 * tagline, and last the controller handed back to the caller. No references are kept here, so each
 * call creates a whole new set of objects.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Meta;
using static Game.Ui.UiWidgets;
using Game.Ui;
using Game.Core;

namespace Game.Scenes;

/// <summary>Builds the splash scene (build index 0): the logo on the club backdrop, then on to the main scene.</summary>
public static class SplashBuilder
{
    public const int BuildIndex = 0;

    public static SplashCotnroller Build()
    {
        var camera = GameObject.Create<Camera>("Main Camera");
        camera.GameObject.Tag = Camera.MainCameraTag;
        camera.BackgroundColor = UiPalette.BackgroundBottom;

        var canvas = GameObject.Create<Canvas>("SplashCanvas");
        // Added before the texts so that they draw over it.
        Backdrop("Backdrop", canvas.Transform, blocksPointer: false);
        Text("Logo", canvas.Transform, Constants.GameTitle.ToUpperInvariant(), 190, UiPalette.TextBright, bold: true)
            .Glow(UiPalette.Magenta.WithAlpha(0.9f), 0.45f)
            .RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 80), new Vector2(1000, 240));
        // Offset 80 below centre against the logo's 80 above; with centred pivots the boxes
        // (heights 80 and 240) meet at y = -40 without overlapping.
        Text("Tagline", canvas.Transform, "DANCE  +  SHOOT", 54, UiPalette.Cyan, bold: true)
            .Glow(UiPalette.Cyan.WithAlpha(0.4f))
            .RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -80), new Vector2(900, 80));

        // Sits on its own object and is passed none of the objects built above.
        return GameObject.Create<SplashCotnroller>("Splash");
    }
}
