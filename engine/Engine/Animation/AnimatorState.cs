namespace Engine.Animation;

/// <summary>A named state of one animator layer: a clip length, looping or not, and the function that poses the rig.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(int layer, string name, float lengthSeconds, bool loop, PoseFunction? pose)
    {
        if (!(lengthSeconds > 0) || float.IsInfinity(lengthSeconds))
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, $"state \"{name}\" needs a length above 0 seconds");
        Layer = layer;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Length = lengthSeconds;
        Loop = loop;
        Pose = pose;
    }

    public int Layer { get; }
    public string Name { get; }
    public int NameHash { get; }
    /// <summary>Seconds of one run at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Null: the state poses nothing (an empty state on an override layer lets lower layers show).</summary>
    public PoseFunction? Pose { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter multiplying <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; private set; }
    internal int? SpeedParameterHash { get; private set; }
    internal string? ExitState { get; private set; }
    internal float ExitSeconds { get; private set; }
    internal float ExitTime { get; private set; } = 1f;

    public AnimatorState SetSpeed(float speed)
    {
        Speed = speed;
        return this;
    }

    /// <summary>The state plays at <see cref="Speed"/> times this float parameter (0 until set).</summary>
    public AnimatorState SetSpeedParameter(string? parameter)
    {
        SpeedParameter = parameter;
        SpeedParameterHash = parameter == null ? null : Animator.StringToHash(parameter);
        return this;
    }

    /// <summary>
    /// When the state's normalized time reaches <paramref name="exitTime"/> (1: the end of the first run), cross-fade
    /// to <paramref name="nextState"/> on the same layer over <paramref name="transitionSeconds"/>.
    /// </summary>
    public AnimatorState SetExit(string nextState, float transitionSeconds, float exitTime = 1f)
    {
        ExitState = nextState;
        ExitSeconds = Math.Max(0, transitionSeconds);
        ExitTime = exitTime;
        return this;
    }

    public override string ToString() => $"{Name} (layer {Layer}, {Length}s{(Loop ? ", loop" : "")})";
}
