using Engine;
using Engine.Music;

namespace Game;

public sealed class GuiHandler : Singleton<GuiHandler>
{
    public void ShowStartScreen(bool fromFail) { }
    public void OnStartPressed() { }
    public void ReportScore(uint score) { }
    public void ShowFail() { }
    public void OnTryAgainPressed() { }
    public void OnMainMenuPressed() { }
    public void ShowPause() { }
    public void OnContinuePressed() { }
    public void ShowFinished(SongSetup songSetup, uint score, uint stars, AccuracyData accuracyData, uint currencyEarned) { }
}
