using Engine;
using Engine.Music;

namespace Game;

public sealed class SkyController : Singleton<SkyController>
{
    public void SetAnimationSpeed(float bpm) { }
    public void PulseSky() { }
}
