using System.Security.Cryptography;
using System.Text.Json;
using Composer;
using Engine.Music.Midi;

namespace EndToEnd.Tests;

/// <summary>
/// Rewarded videos across scenes, played in the program's window with the mouse and keys of the X server: a win
/// doubled with a video, a visit to a mode and back, a run continued with a video and won, doubled again. Each main
/// scene built on the way has its own ads hook and progress store; a hook left subscribed to the program-wide video
/// service would pay its dead scene's reward again, and that scene's store would write it into the save.
/// </summary>
[Long(1.1)]
public sealed class RewardAcrossScenesRunTests : WindowTest
{
    private const string NoDisplay = "no display (DISPLAY is not set); CI runs these under xvfb-run";
    private const double Bpm = 120;

    /// <summary>A short own song (10 s, six taps) in a fresh data folder; its id, as the game makes it from the audio.</summary>
    private static uint ShortSong(string data)
    {
        var folder = Directory.CreateDirectory(Path.Combine(data, "songs", "Zephyr Win")).FullName;
        var song = SongRenderer.Render(new SongRecipe("Zephyr Win", "E2E", 904, 0, Bpm, new MusicalKey(7, ScaleKind.Major), 10, SongStyle.House, 0x2E9));
        var audio = Path.Combine(folder, "song.wav");
        WavWriter.Write(audio, song.Stereo, 2, song.SampleRate);
        var w = new MidiWriter(480);
        w.SetTempoBpm(0, Bpm);
        var guitar = w.AddTrack("PART GUITAR");
        for (var beat = 2; beat <= 12; beat += 2) w.AddNote(guitar, 0, 60 + beat % 5, 100, beat * 480L, 120);
        File.WriteAllBytes(Path.Combine(folder, "notes.mid"), w.ToBytes());
        var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(audio)));
        return 0x8000_0000u | (Convert.ToUInt32(hash[..8], 16) & 0x7FFF_FFFFu);
    }

    private static uint? Balance(string data)
    {
        try
        {
            var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "SaveFile.json"))).RootElement;
            return save.TryGetProperty("Currency", out var c) ? c.GetUInt32() : 0;
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    /// <summary>
    /// Closes the rewarded video once it has played, as a player does: a close pressed a little early asks first,
    /// and the player keeps watching and closes again.
    /// </summary>
    private static void CloseTheVideo(LiveGame game, XTest x, string until)
    {
        game.WaitForButton(b => b.Name == "CloseButton" && b.Label == "X", "the video's close button", 20);
        Thread.Sleep(1500); // the 1 s video
        for (var attempt = 0; attempt < 10; attempt++)
        {
            game.Click(x, b => b.Name == "CloseButton", "the video's close button");
            Assert.True(game.Until(() => game.Buttons.Any(b => b.Name == "KeepWatching" || b.Label == until), 10), $"closing the video led nowhere:\n{game.Tail()}");
            if (game.Buttons.Any(b => b.Label == until)) return;
            game.Click(x, b => b.Name == "KeepWatching", "KEEP WATCHING");
            Thread.Sleep(1000);
        }
        Assert.Fail($"the video could not be closed:\n{game.Tail()}");
    }

    [SkippableFact]
    public void Win_and_x2_then_a_mode_and_back_then_a_continue_and_a_win_and_x2_pays_each_win_twice_and_the_continue_nothing()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        Skip.IfNot(XTest.Available, "libXtst is not installed (CI installs libxtst6)");
        var work = Path.Combine(Path.GetTempPath(), "e2e-reward-" + Guid.NewGuid().ToString("N")[..8]);
        var data = Path.Combine(work, "data");
        var id = ShortSong(data);
        using var x = new XTest();
        x.MovePointer(x.ScreenWidth - 1, x.ScreenHeight - 1); // off the window until a click

        // The first run as the command line plays it: the song opened, START, taps let pass until the hitpoints are
        // gone, a video to continue, the other taps, then WATCH AD x2 on the victory screen; the main menu shows.
        using var game = new LiveGame(work, "--data-dir", data, "--song", id.ToString(), "--autoplay", "--autoplay-fail-once",
            "--ads", "length=1,latency=0.2", "--audio", "silent", "--print-buttons", "--seconds", "150");
        Assert.True(game.Until(() => Balance(data) > 0 && game.Buttons.Any(b => b.Name == "ModesButton"), 60),
            $"the first run did not end on the main menu with a reward (balance {Balance(data)}):\n{game.Tail()}");
        Thread.Sleep(500);
        var doubled = Balance(data)!.Value;
        Assert.True(doubled % 2 == 0, $"the first win's balance {doubled} is not its reward paid twice");

        // MODES, a mode, and back: a new main scene, with a new ads hook, comes up with the mode menu.
        game.Click(x, b => b.Name == "ModesButton", "MODES button");
        game.Click(x, b => b.Name == "TAP_RHYTHMButton", "TAP RHYTHM button");
        // The autoplay plays the mode's song too; its summary offers BACK.
        game.Click(x, b => b.Name == "BackButton", "the mode's BACK button", 40);
        game.Click(x, b => b.Name == "BackButton", "the mode menu's BACK button", 30);

        // The same song again, found by typing its name as a player would, then START. The autoplay lets this scene's
        // run fail once too; CONTINUE plays a video whose reward is the continue, nothing else.
        game.WaitForButton(b => b.Name == "ModesButton", "main menu", 20);
        game.Type(x, "zephyr");
        game.Click(x, b => b.Label == "PLAY", "PLAY of the one song found");
        game.Click(x, b => b.Label == "START", "START");
        game.Click(x, b => b.Label == "CONTINUE", "CONTINUE on the continue screen", 40);
        CloseTheVideo(game, x, until: "START");
        // A hook of the first main scene left on the video service would have paid that scene's x2 again here (into
        // its own store, which writes the save).
        Assert.Equal(doubled, Balance(data));

        game.Click(x, b => b.Label == "START", "START after the continue");
        game.Click(x, b => b.Label.Contains("x2", StringComparison.Ordinal), "WATCH AD x2", 40);
        CloseTheVideo(game, x, until: "MODES");
        Thread.Sleep(1000); // a reward paid twice would come with the close
        Assert.Equal(2 * doubled, Balance(data));
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
    }
}
