using Engine;
using Engine.Music;

namespace Game;

public sealed class DodgeScript : Component
{
    public void SetupDodge(BeatEvent koreographyEvent) { }
}
