using Engine;
using Engine.Music;

namespace Game;

public sealed class LevelController : Singleton<LevelController>
{
    private readonly Queue<EnemyController> _enemyControllersQueue = new();
    private readonly Queue<EnemyController> _enemyControllersMarkerQueue = new();
    public Queue<EnemyController> EnemyControllersQueue => _enemyControllersQueue;
    public Queue<EnemyController> EnemyControllersMarkerQueue => _enemyControllersMarkerQueue;
    public void InitializeLevel(BeatMap trackKoreography, BeatClock koreographer, float delay, List<BeatEvent> koreoEvents) { }
    public void UnloadLevel() { }
    public Transform GetFirstTileTransform() => Transform;
}
