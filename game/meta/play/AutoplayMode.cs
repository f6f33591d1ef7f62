namespace Game.Meta.Play;

/// <summary>How the game plays by itself: not at all, every tap on its event, or like a player (small errors, a rare miss).</summary>
public enum AutoplayMode { Off, Exact, Human }
