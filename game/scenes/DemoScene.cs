using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Scenes.Demo;

namespace Game.Scenes;

/// <summary>
/// The engine showcase: each engine facility used once, for the end-to-end check and as a worked example. A lane of
/// boxes slides towards the camera on a synthesised metronome (beat-exact clicks laid on it by the mixer), a trigger
/// on the hit line lights a lamp, a primitive figure cross-fades between animation states at each bar and fires a
/// beam on each beat, with a particle burst; over it the UI: a title with an underlay in a looping tween sequence, a
/// radial fill counting down the bar, a volume slider and a button.
/// </summary>
/// <remarks>
/// Where things sit in a 540×960 window (the end-to-end test looks there): the title across the top, the countdown
/// top right, the lane down the middle, the figure left of it and the lamp right of it near the hit line, the
/// slider and then the button at the bottom.
/// </remarks>
public static class DemoScene
{
    /// <summary>Outside the game's own build indices, so the showcase never shifts them.</summary>
    public const int BuildIndex = 100;

    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.06f, 0.07f, 0.12f);
        camera.FieldOfView = 55;
        cameraObject.Transform.Position = new Vector3(0, 5f, -6f);
        cameraObject.Transform.LookAt(new Vector3(0, 0, 9f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(0.4f, -1f, 0.5f));
        sun.Intensity = 0.8f;

        var conductor = GameObject.Create<DemoConductor>("Conductor");

        var lane = GameObject.Create<DemoLane>("Lane");
        lane.conductor = conductor;

        var lampObject = new GameObject("Lamp");
        lampObject.Transform.Position = new Vector3(2.2f, 0.6f, lane.hitZ);
        lampObject.Transform.LocalScale = new Vector3(0.6f, 1.2f, 0.6f);
        var lampMesh = lampObject.AddComponent<MeshRenderer>();
        var zone = GameObject.Create<DemoLamp>("HitZone");
        zone.Transform.Position = new Vector3(0, 0.5f, lane.hitZ);
        zone.lamp = lampMesh;

        var figure = GameObject.Create<DemoFigure>("Figure");
        figure.Transform.Position = new Vector3(-2.2f, 0, lane.hitZ + 1f);
        figure.conductor = conductor;
        figure.target = new Vector3(0, 0.5f, lane.hitZ);

        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        sparks.Transform.Position = new Vector3(0, 0.6f, lane.hitZ);
        sparks.SimulationSpace = ParticleSimulationSpace.World;
        sparks.Direction = Vector3.UnitY;
        sparks.ConeAngle = 50;
        sparks.StartSpeed = new ParticleRange(2f, 4f);
        sparks.StartLifetime = new ParticleRange(0.3f, 0.6f);
        sparks.StartSize = 0.12f;
        sparks.StartColor = new Color(1f, 0.9f, 0.4f);
        sparks.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        sparks.Gravity = new Vector3(0, -9f, 0);
        conductor.Beat += _ => sparks.Emit(24);

        var hud = GameObject.Create<DemoHud>("HUD");
        hud.conductor = conductor;
        hud.figure = figure;
    }
}
