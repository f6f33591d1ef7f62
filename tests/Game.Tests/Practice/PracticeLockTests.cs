using Engine;
using Game.Core;
using Game.Meta;
using Game.Meta.Replay;
using Game.Screens.Practice;
using Game.Tests.Fixtures;

namespace Game.Tests.Practice;

/// <summary>
/// Practice is for songs the player owns: the PRACTICE strip of a locked song still opens its replays, but the
/// practice start is off with the reason; a free or bought song starts.
/// </summary>
[Collection("Game")]
public sealed class PracticeLockTests
{
    public static TheoryData<string, uint, bool, bool> Songs => new()
    {
        { "free", 0, false, true },
        { "bought", 80, true, true },
        { "locked", 80, false, false },
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_practice_screen_starts_only_a_song_the_player_owns(string what, uint cost, bool bought, bool canStart)
    {
        using var scene = new MenuScene();
        if (bought) scene.Disk.Save(GameDataHandler.UnlockedSongsKeyString, new List<uint> { 7 });
        var folder = Path.Combine(scene.Host.UserDataFolder, ReplayRecorder.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "20270103-050607-7" + ReplayRecorder.Extension), Replay(7).ToJson());
        scene.StartUp(MenuScene.Song(7, cost, "Seven"));
        var screen = PracticeScreen.Build(scene.Canvas.Transform);
        screen.library = new ReplayLibrary(folder);
        screen.owns = scene.Store.OwnsSong;
        scene.Menu.PracticeRequested += screen.Show;
        var asked = 0;
        screen.PracticeRequested += (_, _, _) => asked++;

        // The strip is pressed as the player presses it, lock overlay or not.
        scene.Tap(MenuScene.Find(scene.Slot(7), "Body/PracticeButton"));
        Assert.True(screen.IsOpen, $"{what}: the PRACTICE strip did not open the screen");
        Assert.Single(screen.Replays);
        Assert.Equal(canStart, screen.CanStart);
        Assert.Equal(canStart ? PracticeScreen.RulesText : PracticeScreen.LockedText, screen.RulesLine);

        scene.Tap(MenuScene.Find(screen, "StartPracticeButton/Face"));
        Assert.Equal(canStart ? 1 : 0, asked);
        Assert.Equal(!canStart, screen.IsOpen);
    }

    private static ReplayFile Replay(uint song) => new()
    {
        Mode = ReplayFile.MainMode,
        SongId = song,
        SongTitle = "Seven",
        SongHash = new string('b', 64),
        RecordedUtc = new DateTime(2027, 1, 3, 5, 6, 7, DateTimeKind.Utc),
        Presses = [new ReplayPress(0, 9000, "Space", 0)],
        EndSegment = 0,
        EndSample = 90_000,
        Ending = "left",
        Result = new ReplayResult(false, 3, 0, 1, 0, 0, 0, 3, 0, [12]),
    };
}
