/*
 * Tests Animator on a headless host that moves time on only by the steps it is given, so weights
 * and positions can be worked out by hand. NewAnimator sets up states without poses, for the
 * timing of transitions; NewFigure adds bones and pose callbacks, for blending between layers.
 * During a cross-fade the old state stays current and the new one is next, until the fade ends and
 * the next becomes current. The hash that stands for a state's name is checked on its own.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Testing;

namespace Engine.Tests.Animation;

public sealed class AnimatorHashTests
{
    [Theory]
    // Published 32-bit FNV-1a test vectors.
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void StringToHash_is_32_bit_FNV_1a(string name, uint expected)
        => Assert.Equal(unchecked((int)expected), Animator.StringToHash(name));
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the engine keeps
/// static state.
/// </summary>
[Collection("Engine")]
public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The order counts: tests expect the first state added to a layer to be current before
    /// anything is played.
    /// </summary>
    private static Animator NewAnimator()
    {
        var a = new GameObject("dancer").AddComponent<Animator>();
        a.AddState(0, "Idle", 2f, loop: true);
        a.AddState(0, "Lose", 4f, loop: false);
        a.AddState(0, "SlowDance", 1f, loop: true).SetSpeedParameter("DanceSpeedMultiplier");
        a.AddState(3, "Empty", 1f, loop: true);
        // When its half second is over, Flinch hands over to Empty without being asked.
        a.AddState(3, "Flinch", 0.5f, loop: false).SetExit("Empty", 0f);
        return a;
    }

    [Fact]
    public void Cross_fade_by_normalized_duration_uses_the_destination_length()
    {
        var a = NewAnimator();
        a.CrossFade("Lose", 0.25f, 0); // 0.25 × 4 s = 1 s
        _host.StepFrames(2, 0.25);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(0.5f, a.GetTransitionWeight(0), 5);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.True(a.GetNextStateInfo(0).IsName("Lose"));
        // The new state runs during the fade: after 0.5 s it is 0.125 through its 4 s, while the
        // fade itself is half done.
        Assert.Equal(0.5f / 4f, a.GetNextStateInfo(0).NormalizedTime, 5);
        _host.StepFrames(2, 0.25);
        Assert.False(a.IsInTransition(0));
        var info = a.GetCurrentStateInfo(0);
        Assert.Equal(Animator.StringToHash("Lose"), info.NameHash);
        // The state keeps the time it gained while fading in, 1 s of 4 s, and does not start
        // again.
        Assert.Equal(0.25f, info.NormalizedTime, 5);
        Assert.Equal(4f, info.Length);
    }

    [Fact]
    public void Cross_fade_in_fixed_time_and_speed_parameters()
    {
        var a = NewAnimator();
        a.SetFloat("DanceSpeedMultiplier", 2f);
        a.CrossFadeInFixedTime("SlowDance", 0.5f, 0);
        _host.Step(0.25);
        Assert.Equal(0.5f, a.GetTransitionInfo(0).NormalizedTime, 5);
        // Duration is in seconds, as passed in; it equals the progress above only because half of
        // 0.5 s has gone by in a fade that is also 0.5 long.
        Assert.Equal(0.5f, a.GetTransitionInfo(0).Duration);
        _host.Step(0.25);
        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsName("SlowDance"));
        Assert.Equal(1f, info.NormalizedTime, 5); // 0.5 s at twice the speed of a 1 s state
        Assert.Equal(2f, info.Speed);
    }

    [Fact]
    public void Transition_time_of_one_switches_at_once_and_one_shot_states_exit()
    {
        var a = NewAnimator();
        // The last argument is how far along the fade starts; at 1 it is already over, so Flinch
        // is current without a step.
        a.CrossFade("Flinch", 0.3f, 3, 0f, 1f);
        Assert.False(a.IsInTransition(3));
        Assert.True(a.GetCurrentStateInfo(3).IsName("Flinch"));
        Assert.Equal(0f, a.GetCurrentStateInfo(3).NormalizedTime);
        _host.StepFrames(2, 0.25); // the half-second flinch ends and exits to Empty
        Assert.True(a.GetCurrentStateInfo(3).IsName("Empty"));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle")); // other layers untouched
    }

    [Fact]
    public void Play_restarts_from_the_given_time_and_cancels_a_cross_fade()
    {
        var a = NewAnimator();
        _host.StepFrames(2, 0.25);
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime, 5);
        a.Play("Idle"); // already playing: goes on
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime, 5);
        // Giving a time restarts even the state that is playing, unlike the call above without
        // one.
        a.Play("Idle", -1, 0f);
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime);
        a.CrossFade("Lose", 0.5f);
        a.Play(Animator.StringToHash("Flinch"), -1, 0.5f); // any layer: found on layer 3
        Assert.Equal(0.5f, a.GetCurrentStateInfo(3).NormalizedTime);
        a.Play("Lose", 0, 0f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Lose"));
    }

    [Fact]
    public void Unknown_states_warn_once_and_change_nothing()
    {
        var a = NewAnimator();
        a.CrossFade("Missing", 0.1f, 0);
        a.CrossFade("Missing", 0.1f, 0);
        a.Play("Idle", 7);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.False(a.IsInTransition(0));
        var warnings = _host.LogLines(LogType.Warning).ToList();
        // Three bad calls give two warnings: the second "Missing" is not repeated, and the bad
        // layer gets its own.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("\"Missing\"", warnings[0]);
        Assert.Contains("layer 7", warnings[1]);
    }

    /// <summary>
    /// Builds a figure whose lower layer moves both bones and whose upper layer sets only the arm.
    /// </summary>
    private static (Animator Animator, Transform Arm, Transform Leg) NewFigure()
    {
        var root = new GameObject("figure");
        var arm = new GameObject("Arm", root.Transform).Transform;
        var leg = new GameObject("Leg", arm).Transform; // nested bones are found too
        // This is the rest position that OffsetFromRest adds to, so Dance puts the leg at (0, -1,
        // 1).
        leg.LocalPosition = new Vector3(0, -1, 0);
        root.AddComponent<ProceduralRig>();
        var a = root.AddComponent<Animator>();
        a.AddState(0, "Dance", 1f, loop: true, (pose, ctx) =>
        {
            pose.SetLocalPosition("Arm", new Vector3(ctx.Phase, 0, 0));
            pose.OffsetFromRest("Leg", new Vector3(0, 0, 1));
        });
        // Empty sets no bones, so a fade from it to Raise starts from what the dance on layer 0
        // shows.
        a.AddState(1, "Empty", 1f, loop: true);
        a.AddState(1, "Raise", 1f, loop: false, (pose, _) => pose.SetLocalPosition("Arm", new Vector3(0, 4, 0)));
        a.AddState(1, "Other", 1f, loop: false, (pose, _) => pose.SetLocalPosition("Arm", new Vector3(0, 8, 0)));
        return (a, arm, leg);
    }

    [Fact]
    public void Override_layers_blend_only_the_bones_their_states_set()
    {
        var (a, arm, leg) = NewFigure();
        _host.Step(0.25);
        Assert.Equal(new Vector3(0.25f, 0, 0), arm.LocalPosition);
        Assert.Equal(new Vector3(0, -1, 1), leg.LocalPosition);

        a.CrossFadeInFixedTime("Raise", 0.5f, 1);
        _host.Step(0.25); // halfway: the arm is halfway between the dance (x 0.5) and the raise (y 4)
        Assert.Equal(0.25f, arm.LocalPosition.X, 4);
        Assert.Equal(2f, arm.LocalPosition.Y, 4);
        Assert.Equal(new Vector3(0, -1, 1), leg.LocalPosition); // the upper layer never touches the leg
        _host.Step(0.25);
        Assert.Equal(new Vector3(0, 4, 0), arm.LocalPosition);

        a.SetLayerWeight(1, 0.5f);
        // After four steps the dance has run 1 s and looped to phase 0. Half of Raise's y 4 over
        // the dance's 0 gives 2.
        _host.Step(0.25); // dance at x 0; raise at half weight
        Assert.Equal(new Vector3(0, 2, 0), arm.LocalPosition);
    }

    [Fact]
    public void An_interrupted_cross_fade_fades_out_from_what_was_shown()
    {
        var (a, arm, _) = NewFigure();
        _host.Step(0.25);
        a.CrossFadeInFixedTime("Raise", 1f, 1);
        _host.StepFrames(2, 0.25); // arm y halfway to 4
        Assert.Equal(2f, arm.LocalPosition.Y, 4);
        a.CrossFadeInFixedTime("Other", 1f, 1);
        // The target of the broken-off fade is now the current state, though the arm had only got
        // halfway to its pose.
        Assert.True(a.GetCurrentStateInfo(1).IsName("Raise"));
        _host.StepFrames(2, 0.25); // from the frozen y 2 halfway to 8 (fading from Raise itself would give 6)
        Assert.Equal(5f, arm.LocalPosition.Y, 4);
    }
}
