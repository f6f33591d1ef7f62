/*
 * Assembles the player's figure in code and returns its controller with the references filled in.
 * Build makes an unscaled root, a scaled body beneath it and a tree of joints, to which Arm and
 * Leg add mirrored limbs. Bone makes the bare joints that poses turn, and Part hangs visible
 * meshes on them. The skeleton must be finished before the rig refreshes its bones and the
 * animation states are added. Last, the controller on the root receives the muzzles, flashes,
 * sounds, aim points and starting positions.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.MathUtil;
using Engine.Rendering;
using Game.Core;

namespace Game.Scenes;

/// <summary>
/// Builds the dancer: a figure of primitives in a white disco suit with warm accents and two golden pistols, on a
/// procedural rig whose animator has the dance, shoot and flinch states the controller cross-fades between.
/// </summary>
public static class DancerBuilder
{
    /// <summary>Where the dancer stands, facing down the lane (+Z).</summary>
    public static readonly Vector3 Position = new(0, 0, -2.5f);

    /// <summary>Size of the figure relative to its modelled height of about 2.05 units.</summary>
    public const float Scale = 1.25f;

    // Natural tempos of the two dance loops: each loop is one bar of four beats at that tempo.
    private const float SlowBeats = 4f;
    /// <summary>
    /// 240 / 121.3527 gives a loop of about 1.978 seconds.
    /// </summary>
    private static readonly float SlowDanceLength = SlowBeats * 60f / 121.3527f;
    /// <summary>
    /// 240 / 184.9156 gives about 1.298 seconds. Both lengths go to DancerPoses.AddStates, so a
    /// changed tempo alters the loop there too.
    /// </summary>
    private static readonly float FastDanceLength = SlowBeats * 60f / 184.9156f;

    public static DancerController Build(Transform world)
    {
        // The root keeps a scale of one; the 1.25 sits on DancerBody, so the starting positions
        // below are in the parent's units.
        var root = new GameObject("Dancer", world);
        root.Transform.LocalPosition = Position;
        var audio = root.AddComponent<AudioSource>();

        // These markers are siblings of the body, so moving or scaling the body leaves them where
        // they are.
        var slowStart = new GameObject("SlowStartingPosition", root.Transform).Transform;
        var fastStart = new GameObject("FastStartingPosition", root.Transform).Transform;
        // The fast dance steps wider, so it stands a little further from the lane.
        fastStart.LocalPosition = new Vector3(0, 0, -0.25f);

        var body = new GameObject("DancerBody", root.Transform);
        // A little larger than life, so the figure reads from the camera far behind it.
        body.Transform.LocalScale = new Vector3(Scale);
        // Parts take these as shared materials, so the left and right limbs use the same instances
        // and a colour changed here shows on both.
        var suit = new Material(ShaderKind.Lit, Color.White, "DancerSuit");
        var skin = new Material(ShaderKind.Lit, new Color(0.93f, 0.66f, 0.47f), "DancerSkin");
        var hair = new Material(ShaderKind.Lit, new Color(0.55f, 0.2f, 0.07f), "DancerHair");
        var shirt = new Material(ShaderKind.Emissive, new Color(1f, 0.45f, 0.08f), "DancerShirt");
        var gold = new Material(ShaderKind.Lit, new Color(1f, 0.78f, 0.25f), "DancerGold");
        var shoes = new Material(ShaderKind.Lit, new Color(0.75f, 0.22f, 0.06f), "DancerShoes");
        var dark = new Material(ShaderKind.Lit, new Color(0.12f, 0.1f, 0.12f), "DancerGunmetal");
        var glow = new Material(ShaderKind.Emissive, new Color(1f, 0.6f, 0.15f), "DancerMuzzleGlow");

        // A joint between the scaled body and the hips, where a pose can shift the whole figure
        // without touching the body's own position or scale.
        var figure = Bone("Figure", body.Transform, Vector3.Zero);
        // This height fits the legs: 0.95 − 0.06 − 0.44 − 0.44 leaves the ankles 0.01 above the
        // root. Longer legs need higher hips by the same amount.
        var hips = Bone("Hips", figure, new Vector3(0, 0.95f, 0));
        Part("Pelvis", hips, PrimitiveType.Cube, new Vector3(0.36f, 0.2f, 0.22f), Vector3.Zero, suit);
        // The belt is 0.01 wider than the pelvis on each side, so the gold lies outside it rather
        // than inside.
        Part("Belt", hips, PrimitiveType.Cube, new Vector3(0.38f, 0.06f, 0.24f), new Vector3(0, 0.09f, 0), gold);

        var spine = Bone("Spine", hips, new Vector3(0, 0.1f, 0));
        // Kept in a variable because the controller takes this renderer as its bodyRenderer.
        var jacket = Part("Jacket", spine, PrimitiveType.Capsule, new Vector3(0.46f, 0.66f, 0.28f), new Vector3(0, 0.3f, 0), suit);
        // Seen from behind: a tall collar and a sash across the back carry the warm colours.
        Part("Collar", spine, PrimitiveType.Cube, new Vector3(0.34f, 0.16f, 0.08f), new Vector3(0, 0.6f, -0.1f), shirt, new Vector3(-15, 0, 0));
        // Its depth of 0.3 against the jacket's 0.28 lets it show at the front and the back, and
        // the 28° roll makes it run diagonally.
        Part("Sash", spine, PrimitiveType.Cube, new Vector3(0.5f, 0.09f, 0.3f), new Vector3(0, 0.36f, 0), shirt, new Vector3(0, 0, 28));
        // The jacket reaches z 0.14 at its deepest and this panel 0.15, so just a thin front face
        // shows.
        Part("Shirt", spine, PrimitiveType.Cube, new Vector3(0.15f, 0.34f, 0.04f), new Vector3(0, 0.4f, 0.13f), shirt);
        Part("Pendant", spine, PrimitiveType.Sphere, new Vector3(0.07f), new Vector3(0, 0.34f, 0.16f), gold);

        var neck = Bone("Neck", spine, new Vector3(0, 0.62f, 0));
        Part("NeckMesh", neck, PrimitiveType.Cylinder, new Vector3(0.11f, 0.12f, 0.11f), new Vector3(0, 0.04f, 0), skin);
        // Face, hair and shades hang on this joint, so they turn together when it does.
        var head = Bone("Head", neck, new Vector3(0, 0.1f, 0));
        Part("Face", head, PrimitiveType.Sphere, new Vector3(0.27f, 0.31f, 0.28f), new Vector3(0, 0.13f, 0), skin);
        Part("Hair", head, PrimitiveType.Sphere, new Vector3(0.29f, 0.17f, 0.29f), new Vector3(0, 0.24f, -0.01f), hair);
        Part("Quiff", head, PrimitiveType.Sphere, new Vector3(0.2f, 0.13f, 0.19f), new Vector3(0, 0.29f, 0.07f), hair);
        // Reaches z 0.155, just past the face's 0.14; set further back, the shades would sink into
        // the head.
        Part("Shades", head, PrimitiveType.Cube, new Vector3(0.23f, 0.055f, 0.05f), new Vector3(0, 0.15f, 0.13f), dark);
        Part("Headband", head, PrimitiveType.Cylinder, new Vector3(0.3f, 0.045f, 0.3f), new Vector3(0, 0.2f, 0), gold);

        // The side name prefixes the joints, as in LeftElbow and RightElbow, which keeps them
        // distinct for poses that find bones by name. The −1 or 1 mirrors the sideways offsets.
        var left = Arm("Left", -1, spine, suit, skin, gold, dark, glow);
        var right = Arm("Right", 1, spine, suit, skin, gold, dark, glow);
        Leg("Left", -1, hips, suit, shoes, gold);
        Leg("Right", 1, hips, suit, shoes, gold);

        // Both points hang on the body, not the spine, so a pose that bends the spine does not
        // move them. With the scale they lie about 1.81 and 1.69 units up; the touch enemy turns
        // toward the aim point.
        var chest = new GameObject("ChestFacingPoint", body.Transform).Transform;
        chest.LocalPosition = new Vector3(0, 1.45f, 0);
        var aim = new GameObject("AimPoint", body.Transform).Transform;
        aim.LocalPosition = new Vector3(0, 1.35f, 0);

        var rig = body.AddComponent<ProceduralRig>();
        var animator = body.AddComponent<Animator>();
        // Keep this below the last Bone call, so that the rig works from the finished skeleton,
        // and above the states that pose it.
        rig.RefreshBones();
        DancerPoses.AddStates(animator, SlowDanceLength, FastDanceLength);

        // The controller sits on the root while the animator is on the body below it, so the
        // animator is handed over explicitly, like the other references.
        var dancer = root.AddComponent<DancerController>();
        dancer.dodgeDuration = 0.5f;
        dancer._leftGunMuzzle = left.Muzzle;
        dancer._rightGunMuzzle = right.Muzzle;
        dancer.myAnimator = animator;
        dancer.myAudioSource = audio;
        dancer.gunSoundC3B3 = DancerSounds.GunShot();
        dancer.leftMuzzleParticle = left.Flash;
        dancer.rightMuzzleParticle = right.Flash;
        dancer.bodyRenderer = jacket;
        dancer.myAimPoint = aim;
        dancer.chestFacingPoint = chest;
        dancer.gunLoadingSound = DancerSounds.GunLoading();
        dancer.slowStartingPosition = slowStart;
        dancer.fastStartingPosition = fastStart;
        return dancer;
    }

    /// <summary>
    /// What Build needs back from an arm: the point shots leave from and the flash played there.
    /// </summary>
    private sealed record ArmParts(Transform Muzzle, ParticleSystem Flash);

    // side −1 is the dancer's left (toward −X), +1 its right.
    private static ArmParts Arm(string side, float s, Transform spine, Material suit, Material skin, Material gold, Material dark, Material glow)
    {
        // Just x is multiplied by the side, so the arms mirror each other while height and depth
        // stay equal. At rest the chain hangs along −Y: elbow 0.33 below the shoulder, hand 0.31
        // below the elbow.
        var shoulder = Bone(side + "Shoulder", spine, new Vector3(0.29f * s, 0.54f, 0));
        Part(side + "ShoulderPad", shoulder, PrimitiveType.Sphere, new Vector3(0.17f), Vector3.Zero, suit);
        Part(side + "UpperArm", shoulder, PrimitiveType.Capsule, new Vector3(0.13f, 0.36f, 0.13f), new Vector3(0, -0.17f, 0), suit);
        var elbow = Bone(side + "Elbow", shoulder, new Vector3(0, -0.33f, 0));
        // Lies on the outer side of the arm: its far face is at 0.075 against the sleeve's 0.065.
        // It hangs on the shoulder joint, so bending the elbow does not move it.
        Part(side + "Stripe", shoulder, PrimitiveType.Cube, new Vector3(0.03f, 0.3f, 0.06f), new Vector3(0.06f * s, -0.17f, 0), gold);
        Part(side + "Forearm", elbow, PrimitiveType.Capsule, new Vector3(0.115f, 0.32f, 0.115f), new Vector3(0, -0.15f, 0), suit);
        Part(side + "Cuff", elbow, PrimitiveType.Cylinder, new Vector3(0.125f, 0.04f, 0.125f), new Vector3(0, -0.28f, 0), gold);
        var hand = Bone(side + "Hand", elbow, new Vector3(0, -0.31f, 0));
        Part(side + "Palm", hand, PrimitiveType.Sphere, new Vector3(0.11f), Vector3.Zero, skin);
        // The pistol lies along the hand's −Y, so it points wherever the arm points.
        Part(side + "GunGrip", hand, PrimitiveType.Cube, new Vector3(0.05f, 0.08f, 0.12f), new Vector3(0, -0.03f, -0.02f), dark);
        Part(side + "GunSlide", hand, PrimitiveType.Cube, new Vector3(0.06f, 0.26f, 0.07f), new Vector3(0, -0.13f, 0.05f), gold);
        Part(side + "GunTip", hand, PrimitiveType.Cylinder, new Vector3(0.045f, 0.03f, 0.045f), new Vector3(0, -0.27f, 0.05f), glow);
        var muzzle = new GameObject(side + "Muzzle", hand).Transform;
        // The gun tip ends at −0.285, so the muzzle is 0.015 in front of it. Move both if the
        // pistol's length changes.
        muzzle.LocalPosition = new Vector3(0, -0.3f, 0.05f);
        // A quarter turn about X carries the muzzle's +Z onto the hand's −Y, the way the barrel
        // points.
        muzzle.LocalRotation = Mathf.FromEuler(90, 0, 0);
        var flash = muzzle.GameObject.AddComponent<ParticleSystem>();
        flash.Duration = 0.08f;
        flash.Looping = false;
        // In world space the sparks stay where they were fired instead of being dragged along by
        // the moving arm.
        flash.SimulationSpace = ParticleSimulationSpace.World;
        flash.Bursts.Add(new ParticleBurst(0f, 24));
        flash.StartLifetime = new ParticleRange(0.08f, 0.22f);
        flash.StartSpeed = new ParticleRange(2.5f, 6.5f);
        flash.StartSize = new ParticleRange(0.1f, 0.3f);
        flash.StartColor = new Color(1f, 0.92f, 0.55f);
        flash.EndColor = new Color(1f, 0.3f, 0.02f, 0f);
        flash.EndSizeMultiplier = 0.3f;
        flash.ConeAngle = 16f;
        // Different seeds keep the two flashes from showing the same pattern when both guns fire.
        flash.Seed = s < 0 ? 11u : 23u;
        return new ArmParts(muzzle, flash);
    }

    /// <summary>
    /// Nothing is returned, because the controller needs no reference into the legs.
    /// </summary>
    private static void Leg(string side, float s, Transform hips, Material suit, Material shoes, Material gold)
    {
        var hip = Bone(side + "Hip", hips, new Vector3(0.11f * s, -0.06f, 0));
        Part(side + "Thigh", hip, PrimitiveType.Capsule, new Vector3(0.17f, 0.47f, 0.17f), new Vector3(0, -0.22f, 0), suit);
        // Multiplying by the side puts the stripe on the outer face of either thigh, 0.01 proud of
        // it.
        Part(side + "ThighStripe", hip, PrimitiveType.Cube, new Vector3(0.03f, 0.38f, 0.05f), new Vector3(0.08f * s, -0.22f, 0), gold);
        var knee = Bone(side + "Knee", hip, new Vector3(0, -0.44f, 0));
        Part(side + "Shin", knee, PrimitiveType.Capsule, new Vector3(0.15f, 0.42f, 0.15f), new Vector3(0, -0.2f, 0), suit);
        // Flared trousers, as a disco suit has.
        Part(side + "Flare", knee, PrimitiveType.Cone, new Vector3(0.24f, 0.2f, 0.24f), new Vector3(0, -0.33f, 0), suit);
        var foot = Bone(side + "Foot", knee, new Vector3(0, -0.44f, 0));
        // Shifted forward so the toe reaches z 0.19 and the back −0.09, which shows which way the
        // foot points.
        Part(side + "Shoe", foot, PrimitiveType.Cube, new Vector3(0.14f, 0.1f, 0.28f), new Vector3(0, 0.02f, 0.05f), shoes);
        Part(side + "Heel", foot, PrimitiveType.Cube, new Vector3(0.1f, 0.07f, 0.08f), new Vector3(0, -0.015f, -0.06f), gold);
    }

    /// <summary>
    /// A joint is a bare transform with no mesh or scale of its own, so turning it carries its
    /// children without stretching them.
    /// </summary>
    private static Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var t = new GameObject(name, parent).Transform;
        t.LocalPosition = localPosition;
        return t;
    }

    /// <summary>
    /// The size is built into the mesh and the scale stays one. Without euler the part keeps its
    /// parent's orientation; the returned renderer is needed just for the jacket.
    /// </summary>
    private static MeshRenderer Part(string name, Transform parent, PrimitiveType type, Vector3 size, Vector3 localPosition, Material material, Vector3? euler = null)
    {
        var r = GameObject.Create<MeshRenderer>(name, parent);
        r.Transform.LocalPosition = localPosition;
        if (euler is { } e) r.Transform.LocalRotation = Mathf.FromEuler(e);
        r.Mesh = Mesh.Create(type, size);
        r.SharedMaterial = material;
        return r;
    }
}
