using Engine;
using Engine.Music;

namespace Game;

public sealed class MainMenuController : Singleton<MainMenuController>
{
    public void ShowMainMenu() { }
    public void InitializeMainMenu() { }
}
