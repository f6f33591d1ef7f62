using Engine;
using Engine.Music;

namespace Game.Core;

/// <summary>
/// What a run of the main mode works with, built once by the scene's composition root and handed to the play
/// controller: the music, the lane, the dancer, the crosshair and markers, the stage's effects, and the rooms above
/// the core (the HUD screens, the progress store, the menu) behind the small interfaces the run calls them by.
/// </summary>
public sealed class RunContext
{
    public required MusicPlayer Music { get; init; }
    public required BeatClock Clock { get; init; }
    public required LevelController Level { get; init; }
    public required DancerController Dancer { get; init; }
    public required CrosshairScript Crosshair { get; init; }
    public required DodgeScript LeftDodge { get; init; }
    public required DodgeScript RightDodge { get; init; }
    /// <summary>The on-screen spot the crosshair travels to for dodges and after the last event.</summary>
    public required Transform DodgeCrosshairTransform { get; init; }
    public required IRunScreens Screens { get; init; }
    public IRunProgress? Progress { get; init; }
    public IRunMenu? Menu { get; init; }
    public SkyController? Sky { get; init; }
    public SpawningZoneScript? SpawningZone { get; init; }
    public LevelProgressionSliderScript? Slider { get; init; }
    public ScreenEffectScript? ScreenEffect { get; init; }
}
