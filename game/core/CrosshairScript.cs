using Engine;
using Engine.Music;

namespace Game;

public sealed class CrosshairScript : Singleton<CrosshairScript>
{
    public void InitializeCrosshair() { }
    public void SetNextTarget(Transform targetPos, int targetSampleTime, bool targetOnUi) { }
    public void Unload() { }
    public void Shoot() { }
    public void BeatBorderAnimation(BeatEvent koreographyEvent) { }
}
