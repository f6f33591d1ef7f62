namespace Engine.Animation;

/// <summary>What a <see cref="PoseFunction"/> may read: the state, how far it has played, and the animator's parameters.</summary>
public readonly struct PoseContext
{
    internal PoseContext(Animator animator, AnimatorState state, double time)
    {
        Animator = animator;
        State = state;
        Time = time;
    }

    public Animator Animator { get; }
    public AnimatorState State { get; }
    /// <summary>Seconds of state time played (state speed and parameter included).</summary>
    public double Time { get; }
    /// <summary>Time over length, unbounded: 2.25 is a quarter into the third loop.</summary>
    public float NormalizedTime => (float)(Time / State.Length);

    /// <summary>Progress within the clip in [0, 1]: the fraction of the current loop, or clamped for one-shot states.</summary>
    public float Phase
    {
        get
        {
            var n = Time / State.Length;
            if (!State.Loop) return (float)Math.Clamp(n, 0, 1);
            var f = n - Math.Floor(n);
            return (float)f;
        }
    }

    public float GetFloat(string name) => Animator.GetFloat(name);
    public float GetFloat(int hash) => Animator.GetFloat(hash);
}
