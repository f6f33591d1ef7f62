using System.Diagnostics;
using System.Text;
using Composer;

namespace EndToEnd.Tests;

/// <summary>
/// The player's library in the real program: a song in a pack, named by its audio's tags, is imported after the
/// menu shows, and a second folder dropped into the pack while the game runs appears without a restart.
/// </summary>
public class LibraryRunTests : WindowTest
{
    private const string NoDisplay = "no DISPLAY: the end-to-end tests need a desktop or Xvfb (CI runs them under xvfb-run)";

    /// <summary>Six seconds of clicks at 120 bpm with WAV INFO tags.</summary>
    private static void DropSong(string folder, string title, string artist, float pitch)
    {
        Directory.CreateDirectory(folder);
        const int rate = 22050;
        var audio = new float[6 * rate];
        for (var beat = 0; beat < 12; beat++)
            for (var i = 0; i < 300; i++)
                audio[beat * rate / 2 + i] += 0.7f * MathF.Exp(-i / 60f) * MathF.Sin(i * pitch);
        var path = Path.Combine(folder, "song.wav");
        WavWriter.Write(path + ".part", audio, 1, rate);
        static byte[] Sub(string id, string text)
        {
            var b = Encoding.UTF8.GetBytes(text + "\0");
            if (b.Length % 2 == 1) b = [.. b, 0];
            return [.. Encoding.ASCII.GetBytes(id), .. BitConverter.GetBytes(b.Length), .. b];
        }
        byte[] info = [.. "INFO"u8, .. Sub("INAM", title), .. Sub("IART", artist)];
        byte[] wav = [.. File.ReadAllBytes(path + ".part"), .. "LIST"u8, .. BitConverter.GetBytes(info.Length), .. info];
        BitConverter.GetBytes(wav.Length - 8).CopyTo(wav, 4);
        File.Delete(path + ".part");
        // Whole or not at all: the game may look at the folder at any moment.
        File.WriteAllBytes(path + ".tmp", wav);
        File.Move(path + ".tmp", path);
    }

    [SkippableFact]
    public void A_pack_song_is_imported_behind_the_menu_and_a_folder_dropped_while_running_appears()
    {
        Skip.IfNot(GameProcess.HasDisplay, NoDisplay);
        Assert.True(File.Exists(GameProcess.GameDll), $"the game is not built at {GameProcess.GameDll}");
        var work = Directory.CreateTempSubdirectory("e2e-library-").FullName;
        var data = Path.Combine(work, "data");
        var pack = Path.Combine(data, "songs", "Test Pack");
        DropSong(Path.Combine(pack, "first"), "First Light", "Tag Band", 0.7f);

        var start = GameProcess.StartInfo(work, ["--data-dir", data, "--scroll-menu", "9", "--seconds", "150"]);
        var lines = new List<string>();
        using var p = Process.Start(start)!;
        _ = p.StandardOutput.ReadToEndAsync();
        var dropped = false;
        while (p.StandardError.ReadLine() is { } line)
        {
            lines.Add(line);
            if (!dropped && line.StartsWith("song added: ", StringComparison.Ordinal))
            {
                DropSong(Path.Combine(pack, "second"), "Second Wind", "Tag Band", 0.9f);
                dropped = true;
            }
        }
        Assert.True(p.WaitForExit(150_000), "the game did not quit");
        var log = string.Join('\n', lines);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}:\n{log}");

        int At(string text)
        {
            var i = lines.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(i >= 0, $"no line with '{text}' in:\n{log}");
            return i;
        }
        // The loading screen waited only for the built-in songs: it was done before the own song was in. (Whether
        // the menu's first frame comes before that short song's import is a race, so it is not asked.)
        var ready = At("Songs ready: ");
        var first = At("song added: \"First Light\" by Tag Band in pack Test Pack");
        Assert.True(ready < first, log);
        At("menu shown: ");
        var found = At("songs: 1 new folder(s)");
        var second = At("song added: \"Second Wind\" by Tag Band in pack Test Pack");
        Assert.True(first < found && found < second, log);
        Assert.True(At("menu search: ") > second, "the second song came after the scrolling ended");
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }
}
