using Engine;
using Engine.Music;

namespace Game;

public sealed class ScreenEffectScript : Singleton<ScreenEffectScript>
{
    public void PlayScreenEffect() { }
}
