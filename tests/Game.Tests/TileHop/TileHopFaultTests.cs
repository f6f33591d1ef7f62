using System.Numerics;
using Engine;
using Game.Modes.TileHop;
using Game.Tests.Fixtures;

namespace Game.Tests.TileHop;

/// <summary>Faults a player met in the tile-hop lane: quick clicks and taps, and a replay clicked quickly.</summary>
[Collection("Game")]
public sealed class TileHopFaultTests : IDisposable
{
    private TileHopStage? _stage;
    public void Dispose() => _stage?.Dispose();

    private TileHopStage Stage(params double[] notes) => _stage = new TileHopStage(notes);

    [Theory]
    [InlineData(250, 600)]   // a touchpad tap far to the right of where the last drag ended
    [InlineData(150, 100)]   // and far to the left
    public void A_press_and_release_within_one_frame_leaves_the_ball_where_it_is(float dragTo, float clickAt)
    {
        var stage = Stage(1, 2, 3, 4, 5, 6);
        stage.Press();
        // A drag half a unit sideways, released.
        stage.Host.PointerDown(200, 500);
        stage.Step();
        stage.Host.PointerMove(dragTo, 500);
        stage.Step();
        stage.Host.PointerUp(dragTo, 500);
        stage.Advance(0.4);
        var steered = (dragTo - 200) / 100;
        Assert.InRange(stage.Ball.Transform.Position.X, steered - 0.01f, steered + 0.01f);

        // A quick click elsewhere: down and up reach the game in the same frame. The ball stays where the drag sent it.
        stage.Host.Press(clickAt, 700);
        stage.Advance(0.3);

        Assert.InRange(stage.Ball.targetPosition.X, steered - 1e-3f, steered + 1e-3f);
        Assert.InRange(stage.Ball.Transform.Position.X, steered - 1e-3f, steered + 1e-3f);
    }

    [Fact]
    public void A_drag_released_in_the_frame_it_moved_steers_to_where_it_was_let_go()
    {
        var stage = Stage(1, 2, 3, 4, 5, 6);
        stage.Press();
        stage.Host.PointerDown(200, 500);
        stage.Host.PointerMove(260, 500);
        stage.Host.PointerUp(280, 500);
        // A hover after the release is no part of the drag.
        stage.Host.PointerMove(900, 500);
        stage.Advance(0.4);
        Assert.Equal(0.8f, stage.Ball.targetPosition.X, 3);
    }

    [Fact]
    public void A_click_while_the_ball_still_eases_towards_a_drags_end_leaves_it_going_there()
    {
        var stage = Stage(1, 2, 3, 4, 5, 6);
        stage.Press();
        stage.Host.PointerDown(200, 500);
        stage.Step();
        stage.Host.PointerMove(400, 500);
        stage.Step();
        stage.Host.PointerUp(400, 500);
        stage.Step();
        // Two frames after the release the ball is still on its way to two units right; a quick click comes.
        Assert.True(stage.Ball.Transform.Position.X < 1.5f);
        stage.Host.Press(100, 700);
        stage.Advance(0.5);
        Assert.InRange(stage.Ball.Transform.Position.X, 1.99f, 2.01f);
    }

    [Fact]
    public void A_quick_click_on_replay_shows_the_lane_ready_and_the_next_press_starts_it()
    {
        var stage = Stage(1, 2, 3, 4, 5, 6, 7);
        stage.Press();
        stage.Advance(1.05);
        stage.Ball.Transform.Position += new Vector3(5, 0, 0);
        stage.Advance(1.5);
        Assert.True(stage.Game.resultScreen!.ActiveSelf);

        var replay = stage.Game.resultScreen.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.GameObject.Name == "ReplayButton");
        Assert.True(stage.Host.Click(replay));

        Assert.False(stage.Game.resultScreen.ActiveSelf);
        Assert.Equal(GameStage.Ready, stage.Game.gameStage);
        Assert.False(stage.Game.mainAudio.IsPlaying);
        stage.Advance(0.5);
        Assert.Equal((GameStage.Ready, 0), (stage.Game.gameStage, stage.Game.score));

        stage.Press();
        Assert.Equal((GameStage.Start, 5), (stage.Game.gameStage, stage.Game.score));
    }
}

[Collection("Game")]
public sealed class TileHopPathTests : IDisposable
{
    private readonly Engine.Testing.HeadlessHost _host = new(540, 960);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_song_outside_the_data_folder_is_requested_at_its_own_path()
    {
        var data = Path.Combine(_host.UserDataFolder, "program", "data");
        var elsewhere = Path.Combine(_host.UserDataFolder, "home", "tilehop", "mine", "song.wav");
        Directory.CreateDirectory(data);
        Application.DataPath = data;

        // The address the controller's file request reads, from the name the scene hands it.
        var inside = Utils.GetStreamingAssetPathForWWW(Utils.NameInDataFolder(Path.Combine(data, "song", "a.wav")));
        var outside = Utils.GetStreamingAssetPathForWWW(Utils.NameInDataFolder(elsewhere));

        Assert.Equal(data + "/song/a.wav", inside);
        Assert.Equal(elsewhere, outside);
        // A full path of another drive is taken as it is, not joined onto the data folder.
        Assert.Equal(elsewhere, Utils.GetStreamingAssetPathForWWW(elsewhere));
    }
}
