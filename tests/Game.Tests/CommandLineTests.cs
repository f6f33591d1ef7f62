/*
 * Pins down what CommandLine.Parse accepts and refuses. Accepted lines are checked through the
 * properties of the parsed result, and refused ones through the text of the CommandLineException
 * they throw. Each test parses its own argument arrays and shares no state with the others, so
 * they can run in any order. Arguments are either split from one string at the spaces or given as
 * an array.
 */
using Engine.Raylib;

namespace Game.Tests;

public class CommandLineTests
{
    [Fact]
    public void Reads_the_end_to_end_run_options()
    {
        // Values come in both spellings, after a space and after '='. A repeated --screenshot adds
        // to a list, while a repeated --frames is refused in the table below.
        var c = CommandLine.Parse("--demo --frames 300 --screenshot shot.png --screenshot=later.png@2.5 --report report.json --audio silent --platform android --data-dir /tmp/d --seconds 7.5 --analytics-log events.jsonl --window 1080x1920".Split(' '));
        Assert.True(c.Demo);
        Assert.Null(c.Scene);
        Assert.Equal(300, c.Frames);
        Assert.Equal(7.5, c.Seconds);
        Assert.Equal([new ScreenshotRequest("shot.png", null), new ScreenshotRequest("later.png", 2.5)], c.Screenshots);
        Assert.Equal("report.json", c.ReportPath);
        Assert.True(c.SilentAudio);
        Assert.Equal(Engine.RuntimePlatform.Android, c.Platform);
        Assert.Equal("/tmp/d", c.DataDir);
        Assert.Equal("events.jsonl", c.AnalyticsLogPath);
        Assert.Equal((1080, 1920), c.WindowSize);
        Assert.Null(c.AudioInfoFiles);
    }

    [Fact]
    public void No_option_starts_the_game_and_audio_info_takes_every_file_up_to_the_next_option()
    {
        var none = CommandLine.Parse([]);
        Assert.False(none.Demo);
        Assert.Null(none.Scene);
        Assert.Null(none.Frames);

        // Given as an array because splitting at spaces would break "b c.ogg" in two. The file
        // list ends at --scene, which still gets its own value.
        var info = CommandLine.Parse(["--audio-info", "a.wav", "b c.ogg", "--scene", "2"]);
        Assert.Equal(["a.wav", "b c.ogg"], info.AudioInfoFiles);
        Assert.Equal(2, info.Scene);

        // A platform may be given by number as well as by name; the number comes through
        // unchanged.
        Assert.Equal(8, CommandLine.Parse(["--platform", "8"]).Platform);

        // Scene 5 is the one --tilehop-song opens, so naming both is no conflict; with --scene 1
        // the same pair is refused below.
        var hop = CommandLine.Parse(["--tilehop-song", "My Song", "--scene", "5", "--autoplay"]);
        Assert.Equal(("My Song", 5), (hop.TileHopSong, hop.Scene));
        Assert.Null(hop.Difficulty);
        // Tab names match whatever their case, so "hard" gives Hard, but a number such as 3 is
        // refused.
        Assert.Equal(Game.Modes.Content.NoteTab.Hard, CommandLine.Parse(["--tilehop-song", "x", "--difficulty", "hard"]).Difficulty);
        Assert.Equal(Game.Modes.Content.NoteTab.SupperEasy, CommandLine.Parse(["--song", "900", "--difficulty=SupperEasy"]).Difficulty);
    }

    /// <summary>
    /// Each row pairs a command line with a fragment of its error. An option never serves as
    /// another's value: in "--report --demo", --report counts as having none.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames 2.5", "--frames")]
    [InlineData("--frames", "--frames needs")]
    [InlineData("--report --demo", "--report needs")]
    [InlineData("--seconds -1", "--seconds")]
    [InlineData("--seconds nan", "--seconds")]
    [InlineData("--scene x", "--scene")]
    [InlineData("--audio loud", "--audio")]
    [InlineData("--screenshot shot.jpg", "must end in .png")]
    [InlineData("--screenshot shot.png@-2", "--screenshot")]
    [InlineData("--screenshot a.png@x", "the moment after '@' must be a number of seconds, not 'x'")]
    [InlineData("--demo --scene 1", "--scene and --demo")]
    [InlineData("--frames 1 --frames 2", "more than once")]
    [InlineData("--demo=yes", "--demo takes no value")]
    [InlineData("--audio-info", "at least one file")]
    [InlineData("--platform toaster", "--platform needs")]
    [InlineData("--analytics-log", "--analytics-log needs a file path")]
    [InlineData("--window 1080", "--window needs WIDTHxHEIGHT")]
    [InlineData("--window 50x9000", "each from 100 to 8192, not '50x9000'")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--tilehop-song", "--tilehop-song needs a song name")]
    [InlineData("--tilehop-song x --scene 1", "--tilehop-song opens the tile-hop scene (5)")]
    [InlineData("--tilehop-song x --song 101", "cannot be used with --demo, --song")]
    [InlineData("--mode", "--mode needs a mode name")]
    [InlineData("--mode chess", "--mode needs one of tap-rhythm, gesture, dance-and-gun, tile-hop, not 'chess'")]
    [InlineData("--mode gesture --song 101", "--mode opens a mode from the main menu")]
    [InlineData("--mode gesture --scene 4", "--mode opens a mode from the main menu")]
    [InlineData("--difficulty hard", "--difficulty chooses the chart tab of --tilehop-song or --song")]
    [InlineData("--song 101 --difficulty 3", "--difficulty needs one of SupperEasy, Easy, Medium, Hard, Expert, not '3'")]
    [InlineData("--song 101 --difficulty insane", "not 'insane'")]
    [InlineData("--replay-seek 30", "--replay-seek needs --replay")]
    [InlineData("--replay r.replay --replay-seek 30,-5", "--replay-seek needs song times in seconds separated by commas (0 or more each, e.g. 30,10.5), not '30,-5'")]
    [InlineData("--replay r.replay --replay-seek 30,,10", "not '30,,10'")]
    public void Refuses_a_bad_command_line_naming_the_option(string args, string message)
    {
        // Splitting at every space means no row can hold a value that contains one.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.StartsWith("error: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The times keep the order given, unsorted, so a later seek may go backwards; 0 is allowed.
    /// </summary>
    [Fact]
    public void Replay_seek_takes_song_times_in_seconds_in_order()
        => Assert.Equal([30, 10.5, 0], CommandLine.Parse(["--replay", "r.replay", "--replay-seek", "30,10.5,0"]).ReplaySeeks);

    /// <summary>
    /// Mode holds a scene number, not the name typed: "gesture" gives 2.
    /// </summary>
    [Theory]
    [InlineData("tap-rhythm", 4)]
    [InlineData("gesture", 2)]
    [InlineData("dance-and-gun", 3)]
    [InlineData("tile-hop", 5)]
    public void Mode_names_the_scene_the_mode_menu_opens(string name, int scene)
        => Assert.Equal(scene, CommandLine.Parse(["--mode", name, "--autoplay"]).Mode);
}
