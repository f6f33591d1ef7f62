/*
 * An immutable snapshot of one run's figures: ModeRun publishes a new one whenever a count
 * changes, and ModeReport keeps the latest and has it write itself into the report's JSON.
 */
using System.Text.Json.Nodes;

namespace Game.Modes;

/// <summary>What the report says about the last run of a prototype mode.</summary>
public sealed record ModeResult(string Mode, bool Finished, int Notes, int Hits, int Misses, int EnemyAttacks, int DancerStrikes)
{
    /// <summary>
    /// Stays 0 unless set in an object initializer, as ModeRun.Result does.
    /// </summary>
    public int BestCombo { get; init; }

    /// <summary>
    /// Setting by key overwrites a value already stored under the same name in the caller's object.
    /// </summary>
    public void WriteTo(JsonObject json)
    {
        json["modeBestCombo"] = BestCombo;
        json["mode"] = Mode;
        json["modeFinished"] = Finished;
        json["modeNotes"] = Notes;
        json["modeHits"] = Hits;
        json["modeMisses"] = Misses;
        json["enemyAttacks"] = EnemyAttacks;
        json["dancerStrikes"] = DancerStrikes;
    }
}
