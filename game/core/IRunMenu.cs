namespace Game.Core;

/// <summary>The menu a run returns to when it is left.</summary>
public interface IRunMenu
{
    void ShowMainMenu();
}
