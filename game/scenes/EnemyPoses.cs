using System.Numerics;
using Engine.Animation;

namespace Game.Scenes;

/// <summary>
/// The enemy's animator states, posed procedurally on its figure (bones "Figure", "Body", "Head", "ArmL", "ArmR",
/// "LegL", "LegR"; the figure faces its own +Z). Hits recoil harder the better the grade and hold their last pose
/// while the enemy dissolves.
/// </summary>
public static class EnemyPoses
{
    public const string Idle = "Idle";
    public const string Appear = "Appear";
    public const string ShoulderHit = "ShoulderHit";
    public const string Hit = "Hit";
    public const string HeadHit = "HeadHit";
    public const string ThrowStart = "ThrowStart";

    /// <summary>How far below the floor a figure starts when it rises into view.</summary>
    public const float RiseDepth = 2.4f;

    public static void AddStates(Animator animator)
    {
        animator.AddState(0, Idle, 1.6f, true, PoseIdle);
        animator.AddState(0, Appear, 1.0f, false, PoseAppear).SetExit(Idle, 0.25f);
        animator.AddState(0, ShoulderHit, 0.6f, false, (p, c) => PoseRecoil(p, c.Phase, 0));
        animator.AddState(0, Hit, 0.6f, false, (p, c) => PoseRecoil(p, c.Phase, 1));
        animator.AddState(0, HeadHit, 0.7f, false, (p, c) => PoseRecoil(p, c.Phase, 2));
        animator.AddState(0, ThrowStart, 0.8f, false, PoseThrow).SetExit(Idle, 0.3f);
    }

    /// <summary>Gun arm raised toward the dancer, breathing, a slow menacing sway.</summary>
    private static void PoseIdle(Pose pose, PoseContext c)
    {
        var w = c.Phase * MathF.Tau;
        pose.OffsetFromRest("Figure", new Vector3(0, 0.03f * MathF.Sin(w * 2), 0));
        pose.RotateFromRest("Body", new Vector3(2f * MathF.Sin(w), 6f * MathF.Sin(w), 0));
        pose.SetLocalScale("Body", new Vector3(1, 1 + 0.025f * MathF.Sin(w * 2), 1));
        pose.RotateFromRest("Head", new Vector3(-4f, -5f * MathF.Sin(w), 0));
        AimGun(pose, 0);
        pose.RotateFromRest("ArmL", new Vector3(-15f + 6f * MathF.Sin(w), 0, -12f));
    }

    /// <summary>Rises from below the floor, overshooting a little, arms spreading.</summary>
    private static void PoseAppear(Pose pose, PoseContext c)
    {
        var t = c.Phase;
        var rise = 1 - OutBack(t);
        pose.OffsetFromRest("Figure", new Vector3(0, -RiseDepth * rise, 0));
        var spread = MathF.Sin(MathF.PI * t);
        pose.RotateFromRest("ArmL", new Vector3(-20f * spread, 0, -50f * spread));
        pose.RotateFromRest("ArmR", new Vector3(-80f * t, 0, 40f * spread));
        pose.RotateFromRest("Head", new Vector3(20f * (1 - t), 0, 0));
    }

    /// <summary>
    /// Recoil from a hit: grade 0 spins at the shoulder, 1 doubles over backwards, 2 snaps the head back and
    /// topples the figure.
    /// </summary>
    private static void PoseRecoil(Pose pose, float phase, int grade)
    {
        var kick = OutQuad(Math.Clamp(phase * 2.5f, 0, 1));
        var settle = OutQuad(phase);
        var strength = 0.6f + 0.4f * grade;
        pose.OffsetFromRest("Figure", new Vector3(0, 0, -0.5f * strength * settle));
        switch (grade)
        {
            case 0:
                pose.RotateFromRest("Body", new Vector3(-8f * kick, -40f * kick, -10f * kick));
                pose.RotateFromRest("ArmL", new Vector3(30f * kick, 0, -70f * kick));
                AimGun(pose, 0.6f * kick);
                break;
            case 1:
                pose.RotateFromRest("Body", new Vector3(-30f * kick, 10f * kick, 0));
                pose.RotateFromRest("Head", new Vector3(-20f * kick, 0, 0));
                pose.RotateFromRest("ArmL", new Vector3(-60f * kick, 0, -60f * kick));
                pose.RotateFromRest("ArmR", new Vector3(-60f * kick, 0, 60f * kick));
                break;
            default:
                pose.RotateFromRest("Figure", new Vector3(-40f * settle, 0, 8f * settle));
                pose.RotateFromRest("Head", new Vector3(-55f * kick, 15f * kick, 0));
                pose.RotateFromRest("ArmL", new Vector3(-120f * kick, 0, -40f * kick));
                pose.RotateFromRest("ArmR", new Vector3(-120f * kick, 0, 40f * kick));
                pose.RotateFromRest("LegL", new Vector3(-25f * settle, 0, 0));
                break;
        }
    }

    /// <summary>Winds the gun arm back over the shoulder and hurls the shot forward, leaning into it.</summary>
    private static void PoseThrow(Pose pose, PoseContext c)
    {
        var t = c.Phase;
        float arm;
        if (t < 0.25f) arm = -90f - 110f * OutQuad(t / 0.25f);                 // wind up overhead
        else if (t < 0.45f) arm = -200f + 150f * OutQuad((t - 0.25f) / 0.2f); // whip forward
        else arm = -50f - 40f * OutQuad((t - 0.45f) / 0.55f);                 // back to aim
        pose.RotateFromRest("ArmR", new Vector3(arm, 0, 0));
        var lean = MathF.Sin(MathF.PI * Math.Clamp((t - 0.15f) / 0.6f, 0, 1));
        pose.RotateFromRest("Body", new Vector3(18f * lean, -20f * lean, 0));
        pose.RotateFromRest("ArmL", new Vector3(-40f * lean, 0, -30f * lean));
        pose.OffsetFromRest("Figure", new Vector3(0, 0, 0.25f * lean));
    }

    /// <summary>Right arm pointing forward (the arm hangs along −Y, so −90° about X points it at +Z).</summary>
    private static void AimGun(Pose pose, float knockedAway)
        => pose.RotateFromRest("ArmR", new Vector3(-90f + 70f * knockedAway, 0, 50f * knockedAway));

    private static float OutQuad(float t) => 1 - (1 - t) * (1 - t);

    private static float OutBack(float t)
    {
        const float s = 1.70158f;
        var u = t - 1;
        return 1 + (s + 1) * u * u * u + s * u * u;
    }
}
