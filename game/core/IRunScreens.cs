using Engine;
using Game.Core.Run;

namespace Game.Core;

/// <summary>The HUD as a run of the main mode drives it: its screens, the score, the hitpoints and the shot message.</summary>
public interface IRunScreens
{
    void ShowStartScreen(bool fromFail);
    void ShowFail();
    void ShowPause();
    void ShowFinished(SongSetup song, RunResult result);
    void ReportScore(uint score);
    void SetHitpoints(int hitPoints);
    void ShowShotText(string message, Color32 underlay);
}
