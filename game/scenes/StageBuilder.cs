using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Core;
using Game.Ui;

namespace Game.Scenes;

/// <summary>
/// Builds the stage's atmosphere: the animated sky far behind the lane with a dark stage floor under it, the red
/// flash over the whole screen when the dancer is hit, and the song's progress bar at the top of the HUD.
/// </summary>
public static class StageBuilder
{
    /// <summary>Colour of the sky near the horizon ("_BaseColor") and at the top ("_SkyColor2").</summary>
    public static readonly Color SkyLow = new(0.5f, 0.1f, 0.42f);
    public static readonly Color SkyHigh = new(0.03f, 0.02f, 0.12f);

    public static (SkyController Sky, ScreenEffectScript ScreenEffect, LevelProgressionSliderScript ProgressSlider) Build(Transform world, Transform canvas)
    {
        var sky = BuildSky(world);
        var flash = BuildFlash(canvas);
        var slider = BuildProgressSlider(canvas);
        return (sky, flash, slider);
    }

    /// <summary>Where the fog over the stage begins and where it has turned the ground into the horizon's colour.</summary>
    public const float FogStart = 35f;
    public const float FogEnd = 135f;

    private const float FloorY = -0.35f;
    private const float SkyCenterY = 24f;
    private const float SkyHeight = 68f;

    private static SkyController BuildSky(Transform world)
    {
        // The floor runs out at the camera's far plane; fading it into the sky's lowest colour before that makes
        // the ground meet the horizon instead of ending in a hard dark line a third of the way down.

        var floor = GameObject.Create<MeshRenderer>("StageFloor", world);
        floor.Transform.LocalPosition = new Vector3(0, FloorY, 60);
        floor.Mesh = Mesh.Create(PrimitiveType.Plane, new Vector3(90, 0, 170));
        floor.SharedMaterial = new Material(ShaderKind.Lit, new Color(0.05f, 0.035f, 0.08f), "StageFloor");

        // A backdrop behind the lane from below the stage's far edge to the top of the view (vertical field of
        // view 60° from the camera behind the dancer), wide enough for landscape windows too.
        // It stands in front of the floor's far end and wholly inside the camera's far plane (150), so nothing
        // between the two is cut away: the floor meets the sky at the quad's foot.
        var renderer = GameObject.Create<MeshRenderer>("Sky", world);
        renderer.Transform.LocalPosition = new Vector3(0, SkyCenterY, 130);
        renderer.Mesh = Mesh.Create(PrimitiveType.Quad, new Vector3(440, SkyHeight, 0));
        RenderSettings.Fog = true;
        // The sky's own colour where the floor meets it, so the faded ground runs into it without a seam.
        RenderSettings.FogColor = Color.Lerp(SkyLow, SkyHigh, (FloorY - (SkyCenterY - SkyHeight / 2)) / SkyHeight);
        RenderSettings.FogStartDistance = FogStart;
        RenderSettings.FogEndDistance = FogEnd;
        var material = new Material(ShaderKind.Sky, SkyLow, "Sky");
        material.SetColor("_SkyColor2", SkyHigh);
        material.SetFloat("_Animation_speed", 0.3f);
        renderer.SharedMaterial = material;

        var sky = renderer.GameObject.AddComponent<SkyController>();
        sky.myMeshRenderer = renderer;
        sky.secondsToPulse = 1.0f;
        sky.pulseSpeed = 2.0f;
        sky.normalSpeed = 0.3f;
        return sky;
    }

    private static ScreenEffectScript BuildFlash(Transform canvas)
    {
        var rect = GameObject.Create<RectTransform>("ScreenFlash", canvas);
        rect.Stretch();
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = UiPalette.HitFlash;
        image.RaycastTarget = false;
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        // Invisible most of the time: it must never catch a tap.
        group.Interactable = false;
        group.BlocksRaycasts = false;
        var effect = rect.GameObject.AddComponent<ScreenEffectScript>();
        effect.myCanvasGroup = group;
        return effect;
    }

    private static LevelProgressionSliderScript BuildProgressSlider(Transform canvas)
    {
        var rect = GameObject.Create<RectTransform>("ProgressSlider", canvas);
        rect.SetAnchor(new Vector2(0.5f, 1f));
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(900, 14);
        // Above the HUD's score caption, along the very top edge.
        rect.AnchoredPosition = new Vector2(0, -12);

        Fill("Background", rect.Transform, UiPalette.Track);
        var fillArea = GameObject.Create<RectTransform>("FillArea", rect.Transform);
        fillArea.Stretch(2, 2, 2, 2);
        var fill = Fill("Fill", fillArea.Transform, UiPalette.Pink.WithAlpha(0.95f));

        var handleArea = GameObject.Create<RectTransform>("HandleArea", rect.Transform);
        handleArea.Stretch();
        var handle = UiWidgets.Image("Handle", handleArea.Transform, Vector2.Zero, new Vector2(30, 30), UiSprites.Glow, UiPalette.Spark);

        var slider = rect.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.Direction = SliderDirection.LeftToRight;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.Value = 0;

        var script = rect.GameObject.AddComponent<LevelProgressionSliderScript>();
        script.framesBeforeUpdate = 10;
        script.mySlider = slider;
        return script;
    }

    private static Image Fill(string name, Transform parent, Color color)
    {
        var rect = GameObject.Create<RectTransform>(name, parent);
        rect.Stretch();
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }
}
