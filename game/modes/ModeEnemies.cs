using Game.Core;

namespace Game.Modes;

/// <summary>The prototype modes' way of punishing a missed shooting note: the next enemy of the level attacks.</summary>
public static class ModeEnemies
{
    /// <summary>
    /// Takes the next enemy out of the level builder's enemy queue and makes it attack. With no level or an empty
    /// queue nothing happens: the song simply has more misses than enemies.
    /// </summary>
    public static EnemyController? AttackNext()
    {
        var queue = LevelController.Instance?.EnemyControllersQueue;
        if (queue == null || queue.Count == 0) return null;
        var enemy = queue.Dequeue();
        enemy.Attack();
        ModeRun.Instance?.EnemyAttacked();
        return enemy;
    }
}
