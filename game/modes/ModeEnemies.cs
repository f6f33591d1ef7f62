namespace Game.Modes;

/// <summary>The prototype modes' way of punishing a missed shooting note: the next enemy of the level attacks.</summary>
public static class ModeEnemies
{
    /// <summary>
    /// Takes the next enemy out of the run's level queue and makes it attack. With no run, no level or an empty
    /// queue nothing happens: the song simply has more misses than enemies.
    /// </summary>
    public static Game.Core.EnemyController? AttackNext(ModeRun? run)
    {
        var queue = run?.level?.EnemyControllersQueue;
        if (queue == null || queue.Count == 0) return null;
        var enemy = queue.Dequeue();
        enemy.Attack();
        run!.EnemyAttacked();
        return enemy;
    }
}
