/*
 * Writes four replay files into the host's replay folder, opens the list over them and uses its
 * buttons as a player would. The files differ in mode, time and soundness, so one listing shows
 * the filter, the order and the wording together. Later steps name rows by their place in that
 * listing: 0 is the tile-hop run, 1 the tap run, 2 the broken file. The screen closes on WATCH, so
 * it is shown again before DELETE is tried.
 */
using Game.Meta.Replay;
using Game.Screens;
using Game.Tests.Fixtures;

namespace Game.Tests.Replays;

/// <summary>The mode menu's REPLAYS list: the smaller modes' replays only, newest first, each named by its mode, a file that cannot be read listed last with why; WATCH and DELETE.</summary>
[Collection("Game")]
public sealed class ModeReplaysScreenTests
{
    /// <summary>
    /// Only a tile-hop replay gets a difficulty, and any ending other than "failed" counts as a
    /// success in the result. The minute sets the recorded time, which decides the order in the
    /// list.
    /// </summary>
    private static ReplayFile Replay(string mode, uint song, string title, int minute, string ending, uint score, int misses) => new()
    {
        Mode = mode, SongId = song, SongTitle = title, SongHash = new string('c', 64), Difficulty = mode == ReplayFile.TileHopMode ? "Hard" : null,
        RecordedUtc = new DateTime(2027, 1, 3, 8, minute, 0, DateTimeKind.Utc), Presses = [new ReplayPress(0, 100, "D", 0)], Ending = ending,
        Result = new ReplayResult(ending != "failed", score, 0, 1, 0, 0, misses, 0, 0, []),
    };

    [Fact]
    public void The_list_shows_each_mode_replay_by_its_mode_and_watches_or_deletes_it()
    {
        using var scene = new MenuScene();
        scene.StartUp(MenuScene.Song(7, 0, "Seven"));
        var folder = Path.Combine(scene.Host.UserDataFolder, ReplayRecorder.FolderName);
        Directory.CreateDirectory(folder);
        void Write(string name, string text) => File.WriteAllText(Path.Combine(folder, name + ReplayRecorder.Extension), text);
        // Written out of time order, 08:01 before 08:03, so the expected order cannot come from
        // the order of writing.
        Write("20270103-080100-901-tap-rhythm", Replay(ReplayFile.TapMode, 901, "Two Lane Tango", 1, "finished", 9, 1).ToJson());
        Write("20270103-080300-0-tile-hop", Replay(ReplayFile.TileHopMode, 0, "Glass Stepping Stones", 3, "failed", 35, 1).ToJson());
        // Recorded between the two others, this main-mode replay would be the second row if the
        // filter let it through.
        Write("20270103-080200-7", Replay(ReplayFile.MainMode, 7, "Seven", 2, "victory", 800, 0).ToJson());
        // Its name carries the latest time, 08:04, yet it must come last: a file that cannot be
        // read does not sort by time.
        Write("20270103-080400-902-gesture", "{\"format\":\"rhythm-replay\",\"version\":1,\"mode\":");

        var screen = ModeReplaysScreen.Build(scene.Canvas.Transform);
        screen.library = new ReplayLibrary(folder);
        ReplayFile? watched = null;
        screen.WatchRequested += r => watched = r;
        screen.Show();
        scene.Host.Step();

        Assert.Equal(
            [
                "TILE HOP  Glass Stepping Stones · HARD\n2027-01-03 08:03  SCORE 35  FELL",
                "TAP RHYTHM  Two Lane Tango\n2027-01-03 08:01  HITS 9 MISSES 1  FINISHED",
                "CANNOT BE PLAYED: it is cut short (truncated)",
            ],
            screen.Replays.Select(ModeReplaysScreen.Describe));
        Assert.False(MenuScene.Find(screen, "Replay2/WatchButton").ActiveSelf, "a file that cannot be played offers WATCH");
        // Each row's lines stay clear of its buttons and within its box (the tile-hop row's first line ran under WATCH).
        for (var i = 0; i < 3; i++)
        {
            // Two checks in two measures: the text's layout against the size of its own box, then
            // the box against the buttons in screen coordinates, where they can be compared. Row 2
            // is held to the same space although its WATCH is hidden.
            var line = MenuScene.Find(screen, $"Replay{i}/Line").GetComponent<Engine.UI.Text>()!;
            var box = line.RectTransform.ScreenRect;
            var layout = line.Layout();
            var size = line.RectTransform.Size;
            Assert.True(layout.Width <= size.X && layout.Height <= size.Y, $"row {i}: {layout.Width} x {layout.Height} in {size}");
            foreach (var button in new[] { "WatchButton", "DeleteButton" })
            {
                var rect = MenuScene.Find(screen, $"Replay{i}/{button}").GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
                Assert.False(box.Overlaps(rect), $"row {i}: the text's box {box} runs under {button} {rect}");
            }
        }

        scene.Tap(MenuScene.Find(screen, "Replay1/WatchButton"));
        // Row 1 must hand over the tap run, which shows that a row's button and its text belong to
        // the same replay.
        Assert.Equal(("Two Lane Tango", ReplayFile.TapMode), (watched?.SongTitle, watched?.Mode));
        Assert.False(screen.IsOpen);

        screen.Show();
        scene.Host.Step();
        // A single tap deletes the file, with no question in between. Two rows remain, the tap run
        // and the broken file.
        scene.Tap(MenuScene.Find(screen, "Replay0/DeleteButton"));
        Assert.False(File.Exists(Path.Combine(folder, "20270103-080300-0-tile-hop" + ReplayRecorder.Extension)));
        Assert.Equal(2, screen.Replays.Count);
        Assert.True(File.Exists(Path.Combine(folder, "20270103-080200-7" + ReplayRecorder.Extension)), "the main mode's replay was touched");
    }
}
