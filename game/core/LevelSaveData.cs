namespace Game.Core;

/// <summary>The saved best result of one level.</summary>
public sealed class LevelSaveData
{
    public uint Id { get; set; }
    public uint Score { get; set; }
    public uint Stars { get; set; }
}
