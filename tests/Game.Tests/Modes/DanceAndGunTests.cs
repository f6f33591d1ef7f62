using Game.Scenes;

namespace Game.Tests.Modes;

[Collection("Game")]
public sealed class DanceAndGunTests
{
    [Fact]
    public void A_shooting_note_gets_a_button_at_its_enemy_on_screen()
    {
        using var scene = new ModeScene(DanceAndGunScene.BuildIndex, [null, null, null, null, 60, 60, 60, null, null, null, null, null]);
        scene.Start();
        scene.PlayTo(ModeScene.Slot + 1); // the firings at 0 and 500 announce events 3 (empty) and 4
        var shown = GuiHandler.Instance!.noteButtons.Where(b => b.GameObject.ActiveSelf).ToList();
        Assert.Single(shown);
        var p = shown[0].Transform.Position;
        Assert.InRange(p.X, 1, 539);
        Assert.InRange(p.Y, 1, 959);
    }
}
