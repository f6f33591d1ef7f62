using Engine;
using Engine.Music;

namespace Game;

public sealed class ShotInfoScript : Singleton<ShotInfoScript>
{
    public void ShowText(string text, Color32 color) { }
}
