using Game.Scenes;
using Game.Meta.Play;

namespace Game.Tests.Modes;

[Collection("Game")]
public sealed class ModeAutoplayTests
{
    /// <summary>The autoplay presses START and every note's key at the note's sample; every note is a hit.</summary>
    [Theory]
    // A hit marker still sends an enemy when it leaves the area as note 60 or 65; a hit button does not.
    [InlineData(TapRhythmScene.BuildIndex, 5, 2)]
    [InlineData(GestureScene.BuildIndex, 5, 2)]
    [InlineData(DanceAndGunScene.BuildIndex, 4, 0)]
    public void Autoplay_hits_every_note_through_the_keys_to_the_summary(int scene, int notes, int attacks)
    {
        // Notes two slots apart (markers alone in the area); the dance-and-gun mode never shows the first three events.
        int?[] payloads = [null, null, 62, null, null, null, 60, null, 64, null, 65, null, 62, null, null, null];
        using var mode = new ModeScene(scene, payloads, autoplay: AutoplayMode.Exact);
        mode.PlayToSummary();
        Assert.True(mode.Run.IsFinished);
        Assert.Equal((notes, notes, 0), (mode.Run.Notes, mode.Run.Hits, mode.Run.Misses));
        Assert.Equal(attacks, mode.Run.EnemyAttacks);
    }
}
