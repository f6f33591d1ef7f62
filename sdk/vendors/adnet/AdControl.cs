namespace AdNet;

/// <summary>The controls of a full-screen ad a player can press.</summary>
public enum AdControl
{
    /// <summary>The close button (on a video not yet finished it asks first).</summary>
    Close,
    /// <summary>The creative's call to action.</summary>
    Creative,
    /// <summary>In the early-close question: close and give up the reward.</summary>
    ConfirmClose,
    /// <summary>In the early-close question: go on watching.</summary>
    KeepWatching,
}
