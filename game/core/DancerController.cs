using Engine;
using Engine.Music;

namespace Game;

public sealed class DancerController : Singleton<DancerController>
{
    public Transform myAimPoint = null!;
    public bool Dodged { get; private set; }
    public void InitDancer(BeatClock koreographer, SongSetup songSetup) { }
    public void Idle() { }
    public void StartDancing() { }
    public void LevelFailed() { }
    public void DodgeRight() { }
    public void DodgeLeft() { }
    public void ShootLeft(Transform enemyPos, int payload, bool offbeat) { }
    public void ShootRight(Transform enemyPos, int payload, bool offbeat) { }
    public void PlayShootSound(int payload, bool offbeat) { }
    public void DamageTaken() { }
    public void SetClosingShootingPosition(float sampleDifference, int payload) { }
    public Transform GetAimPoint() => myAimPoint;
}
