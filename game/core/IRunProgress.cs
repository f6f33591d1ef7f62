namespace Game.Core;

/// <summary>Where a finished run pays its currency and keeps its result (the progress store).</summary>
public interface IRunProgress
{
    void EarnCurrency(uint amount);
    void SaveLevel(uint id, uint score, uint stars, string? difficulty, bool isDefault);
}
