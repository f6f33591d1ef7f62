namespace Game.Core.Run;

/// <summary>Where a run of the main mode stands.</summary>
public enum RunState
{
    /// <summary>No run loaded.</summary>
    Idle,
    /// <summary>Start screen: the music waits at sample 0.</summary>
    Ready,
    Playing,
    /// <summary>The pause screen is open.</summary>
    Paused,
    /// <summary>Hitpoints ran out: the continue screen is open, the music paused.</summary>
    Failed,
    /// <summary>The last tap event is graded; the finish follows two seconds later.</summary>
    Finishing,
    /// <summary>The victory screen is open.</summary>
    Finished,
}
