using System.Numerics;
using Engine.Animation;
using Engine.MathUtil;

namespace Game.Scenes;

/// <summary>
/// The dancer's animation states as pose functions of the rig built by <see cref="DancerBuilder"/>. Layer 0 holds
/// the body (idle, the two dances, the fall); layers 1 and 2 the left and right shot; layer 3 the flinch. The arms
/// aim on every layer-0 state: "LeftShootingPosition"/"RightShootingPosition" blend an arm from the dance toward
/// pointing down the lane, turned outward by "LeftRelativeDegrees"/"RightRelativeDegrees".
/// </summary>
internal static class DancerPoses
{
    private static readonly int LeftPosition = Animator.StringToHash("LeftShootingPosition");
    private static readonly int RightPosition = Animator.StringToHash("RightShootingPosition");
    private static readonly int LeftDegrees = Animator.StringToHash("LeftRelativeDegrees");
    private static readonly int RightDegrees = Animator.StringToHash("RightRelativeDegrees");

    public static void AddStates(Animator animator, float slowLength, float fastLength)
    {
        animator.AddState(0, "Idle", 2.4f, true, Idle);
        animator.AddState(0, "SlowDance", slowLength, true, SlowDance).SetSpeedParameter("DanceSpeedMultiplier");
        animator.AddState(0, "FastDance", fastLength, true, FastDance).SetSpeedParameter("DanceSpeedMultiplier");
        animator.AddState(0, "Lose", 1.3f, false, Lose);

        animator.AddState(1, "Empty", 1f, true);
        animator.AddState(1, "ShootLeft", 0.28f, false, (p, c) => Shot(p, c, -1)).SetExit("Empty", 0.12f);
        animator.AddState(2, "Empty", 1f, true);
        animator.AddState(2, "ShootRight", 0.28f, false, (p, c) => Shot(p, c, 1)).SetExit("Empty", 0.12f);
        animator.AddState(3, "Empty", 1f, true);
        animator.AddState(3, "Flinch", 0.45f, false, Flinch).SetExit("Empty", 0.15f);
    }

    /// <summary>The shoulder rotation that points the arm straight down the lane, turned outward by the relative degrees.</summary>
    public static Quaternion AimRotation(float side, float relativeDegrees) => Mathf.FromEuler(-90f, side * relativeDegrees, 0f);

    private static void Idle(Pose pose, PoseContext c)
    {
        var t = c.NormalizedTime * MathF.Tau;
        var breathe = MathF.Sin(t);
        pose.OffsetFromRest("Hips", new Vector3(0, 0.01f * breathe, 0));
        pose.RotateFromRest("Spine", new Vector3(2f * breathe, 0, 0));
        pose.RotateFromRest("Head", new Vector3(-2f * breathe, 4f * MathF.Sin(t * 0.5f), 0));
        Arms(pose, c,
            Mathf.FromEuler(-8f, 0, -7f + breathe), Mathf.FromEuler(-20f, 0, 0),
            Mathf.FromEuler(-8f, 0, 7f - breathe), Mathf.FromEuler(-20f, 0, 0));
        Legs(pose, 0, 0, 0, 0);
    }

    // A groove: a dip on every beat, the hips swaying side to side over two beats, elbows pumping in turn.
    private static void SlowDance(Pose pose, PoseContext c)
    {
        var beat = c.NormalizedTime * 4f;
        var dip = 0.5f + 0.5f * MathF.Cos(beat * MathF.Tau);
        var sway = MathF.Sin(beat * MathF.PI);
        var twist = sway * Steady(c);
        pose.OffsetFromRest("Hips", new Vector3(0.05f * sway, -0.06f * dip, 0));
        pose.RotateFromRest("Hips", new Vector3(0, 8f * twist, 4f * sway));
        pose.RotateFromRest("Spine", new Vector3(4f * dip, -14f * twist, -3f * sway));
        pose.RotateFromRest("Head", new Vector3(10f * dip - 4f, 6f * sway, 0));
        Arms(pose, c,
            Mathf.FromEuler(-25f - 30f * sway, 0, -12f), Mathf.FromEuler(-70f - 20f * dip, 0, 0),
            Mathf.FromEuler(-25f + 30f * sway, 0, 12f), Mathf.FromEuler(-70f - 20f * dip, 0, 0));
        Legs(pose, -14f * dip, 28f * dip, -14f * dip, 28f * dip);
    }

    // Disco: a bounce on every beat, a knee lifted on alternate beats, one arm pointing up to the sky per two beats.
    private static void FastDance(Pose pose, PoseContext c)
    {
        var beat = c.NormalizedTime * 4f;
        var bounce = 0.5f + 0.5f * MathF.Cos(beat * MathF.Tau);
        var sway = MathF.Sin(beat * MathF.PI);
        // The pointing arm changes every two beats, easing across in the first third of a beat.
        var swapIn = Smooth(Math.Clamp((beat % 2f) / 0.35f, 0f, 1f));
        var rightUp = beat % 4f < 2f ? swapIn : 1f - swapIn;
        var twist = sway * Steady(c);
        pose.OffsetFromRest("Hips", new Vector3(0.07f * sway, -0.1f * bounce, 0));
        pose.RotateFromRest("Hips", new Vector3(0, 14f * twist, 6f * sway));
        pose.RotateFromRest("Spine", new Vector3(6f * bounce, -20f * twist, -6f * sway));
        pose.RotateFromRest("Head", new Vector3(14f * bounce - 6f, 10f * sway, 0));

        var up = Mathf.FromEuler(-155f, 0, 0);
        var hip = Mathf.FromEuler(10f, 0, 0);
        var leftShoulder = Quaternion.Slerp(up * Mathf.FromEuler(0, 0, -25f), hip * Mathf.FromEuler(0, 0, -30f), rightUp);
        var rightShoulder = Quaternion.Slerp(hip * Mathf.FromEuler(0, 0, 30f), up * Mathf.FromEuler(0, 0, 25f), rightUp);
        var leftElbow = Quaternion.Slerp(Mathf.FromEuler(-10f, 0, 0), Mathf.FromEuler(-100f, 0, 0), rightUp);
        var rightElbow = Quaternion.Slerp(Mathf.FromEuler(-100f, 0, 0), Mathf.FromEuler(-10f, 0, 0), rightUp);
        Arms(pose, c, leftShoulder, leftElbow, rightShoulder, rightElbow);

        var lift = MathF.Max(0f, MathF.Sin(beat * MathF.PI));
        var leftLift = beat % 2f < 1f ? lift : 0f;
        var rightLift = beat % 2f < 1f ? 0f : lift;
        Legs(pose, -12f * bounce - 45f * leftLift, 24f * bounce + 70f * leftLift, -12f * bounce - 45f * rightLift, 24f * bounce + 70f * rightLift);
    }

    // Knees give, then the whole figure topples forward onto the stage, arms thrown out.
    private static void Lose(Pose pose, PoseContext c)
    {
        var p = c.Phase;
        var buckle = Smooth(Math.Clamp(p / 0.3f, 0f, 1f));
        var fall = Math.Clamp((p - 0.25f) / 0.6f, 0f, 1f);
        fall *= fall; // falling speeds up
        pose.RotateFromRest("Figure", new Vector3(84f * fall, 0, 10f * fall));
        pose.OffsetFromRest("Hips", new Vector3(0, -0.2f * buckle, 0));
        pose.RotateFromRest("Spine", new Vector3(18f * buckle, 0, 0));
        pose.RotateFromRest("Head", new Vector3(-25f * fall + 15f * buckle, 0, 0));
        var spread = Smooth(p);
        pose.SetLocalRotation("LeftShoulder", Quaternion.Slerp(Quaternion.Identity, Mathf.FromEuler(-150f, 0, -45f), spread));
        pose.SetLocalRotation("RightShoulder", Quaternion.Slerp(Quaternion.Identity, Mathf.FromEuler(-150f, 0, 45f), spread));
        pose.SetLocalRotation("LeftElbow", Mathf.FromEuler(-20f * spread, 0, 0));
        pose.SetLocalRotation("RightElbow", Mathf.FromEuler(-20f * spread, 0, 0));
        Legs(pose, -30f * buckle, 60f * buckle, -20f * buckle, 45f * buckle);
    }

    // A shot: the arm snaps onto the aim and kicks up with the recoil, then settles.
    private static void Shot(Pose pose, PoseContext c, float side)
    {
        var p = c.Phase;
        var kick = p < 0.12f ? p / 0.12f : MathF.Pow(1f - (p - 0.12f) / 0.88f, 2f);
        var degrees = c.GetFloat(side < 0 ? LeftDegrees : RightDegrees);
        var prefix = side < 0 ? "Left" : "Right";
        pose.SetLocalRotation(prefix + "Shoulder", AimRotation(side, degrees) * Mathf.FromEuler(-28f * kick, 0, 0));
        pose.SetLocalRotation(prefix + "Elbow", Mathf.FromEuler(-18f * kick, 0, 0));
    }

    // Hit: the chest is knocked back and the head snaps, then both come back.
    private static void Flinch(Pose pose, PoseContext c)
    {
        var p = c.Phase;
        var k = p < 0.15f ? p / 0.15f : 1f - Smooth((p - 0.15f) / 0.85f);
        pose.RotateFromRest("Spine", new Vector3(-22f * k, 0, 8f * k));
        pose.RotateFromRest("Head", new Vector3(-18f * k, 0, -10f * k));
        pose.OffsetFromRest("Hips", new Vector3(0, 0, -0.08f * k));
    }

    /// <summary>The dance's arms, each blended toward its aim by its shooting position.</summary>
    private static void Arms(Pose pose, PoseContext c, Quaternion leftShoulder, Quaternion leftElbow, Quaternion rightShoulder, Quaternion rightElbow)
    {
        var l = Mathf.Clamp01(c.GetFloat(LeftPosition));
        var r = Mathf.Clamp01(c.GetFloat(RightPosition));
        pose.SetLocalRotation("LeftShoulder", Quaternion.Slerp(leftShoulder, AimRotation(-1f, c.GetFloat(LeftDegrees)), l));
        pose.SetLocalRotation("LeftElbow", Quaternion.Slerp(leftElbow, Quaternion.Identity, l));
        pose.SetLocalRotation("RightShoulder", Quaternion.Slerp(rightShoulder, AimRotation(1f, c.GetFloat(RightDegrees)), r));
        pose.SetLocalRotation("RightElbow", Quaternion.Slerp(rightElbow, Quaternion.Identity, r));
    }

    private static void Legs(Pose pose, float leftHip, float leftKnee, float rightHip, float rightKnee)
    {
        pose.SetLocalRotation("LeftHip", Mathf.FromEuler(leftHip, 0, 0));
        pose.SetLocalRotation("LeftKnee", Mathf.FromEuler(leftKnee, 0, 0));
        pose.SetLocalRotation("RightHip", Mathf.FromEuler(rightHip, 0, 0));
        pose.SetLocalRotation("RightKnee", Mathf.FromEuler(rightKnee, 0, 0));
    }

    /// <summary>1 while neither arm aims, falling to 0 as one comes up, so the torso stops twisting the aim away.</summary>
    private static float Steady(PoseContext c)
        => 1f - MathF.Max(Mathf.Clamp01(c.GetFloat(LeftPosition)), Mathf.Clamp01(c.GetFloat(RightPosition)));

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
