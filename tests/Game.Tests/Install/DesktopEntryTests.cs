/*
 * Installs a desktop entry into a throwaway data directory, reads the result back as a desktop
 * would, and checks the icon by decoding its PNG bytes. Each test gets its own directory from the
 * field initializer and passes it to DesktopEntry.Install as the data home, so nothing touches the
 * user's real one; Dispose removes it. ParseExecArgument and Unfilter are small independent
 * readers of the written formats. They assert the format as they go, so a malformed value fails
 * inside them before the final comparison.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Game.Install;

namespace Game.Tests.Install;

public sealed class DesktopEntryTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("desktop-entry-").FullName;

    public void Dispose()
    {
        // An IOException during clean-up is swallowed so that a leftover directory cannot fail a
        // test that has already passed.
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { }
    }

    /// <summary>What a desktop does with an Exec value: string escapes first, then the quoting rule, then %%.</summary>
    private static string ParseExecArgument(string value)
    {
        // Doubled backslashes are parked as U+0001 before \t is looked for. Otherwise an escaped
        // backslash followed by the letter t (two backslashes and t in the file) would be misread
        // as a backslash and a tab.
        var unescaped = value.Replace("\\\\", "\u0001").Replace("\\t", "\t").Replace("\u0001", "\\");
        Assert.StartsWith("\"", unescaped);
        Assert.EndsWith("\"", unescaped);
        var inner = unescaped[1..^1];
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < inner.Length; i++)
        {
            // Inside the quotes a backslash must be followed by one of the four characters that
            // need it, and a bare quote, backtick or dollar sign fails the test. The index moves
            // past the backslash, so only the escaped character is kept.
            if (inner[i] == '\\')
            {
                i++;
                Assert.Contains(inner[i], "\"`$\\");
            }
            else Assert.DoesNotContain(inner[i], "\"`$");
            sb.Append(inner[i]);
        }
        return sb.ToString().Replace("%%", "%");
    }

    [Theory]
    [InlineData("/opt/rhythm/Game")]
    [InlineData("/home/ana/Games/Rhythm 1.0/Game")]
    [InlineData("/home/x/we\"ird $HOME `cmd` back\\slash 100%/Game")]
    public void The_exec_line_starts_exactly_this_program_whatever_its_path_holds(string program)
    {
        var (entry, icon) = DesktopEntry.Install(_home, program);

        Assert.Equal(Path.Combine(_home, "applications", "rhythm.desktop"), entry);
        var lines = File.ReadAllLines(entry);
        Assert.Equal("[Desktop Entry]", lines[0]);
        // Assert.Single makes a missing key fail as well as a repeated one. The result is the text
        // after the equals sign.
        string Key(string k) => Assert.Single(lines, l => l.StartsWith(k + "=", StringComparison.Ordinal))[(k.Length + 1)..];
        // The window's class is its title (GLFW's rule), so the desktop ties the running window to this entry.
        Assert.Equal(("Application", "Rhythm", "false", "Rhythm"), (Key("Type"), Key("Name"), Key("Terminal"), Key("StartupWMClass")));
        Assert.Equal(program, ParseExecArgument(Key("Exec")));
        // Icon is a plain string value without the quoting rule of Exec, so only the backslash
        // escape is undone.
        Assert.Equal(icon, Key("Icon").Replace("\\\\", "\\"));
        Assert.True(File.Exists(icon));
        Assert.Empty(Directory.GetFiles(_home, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_path_with_a_line_break_is_refused_before_anything_is_written()
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopEntry.Install(_home, "/tmp/a\nExec=evil"));
        Assert.Contains("line break", e.Message);
        // The listing includes directories, so the refusal has to come before even the
        // applications folder is created.
        Assert.Empty(Directory.GetFileSystemEntries(_home));
    }

    [Theory]
    [InlineData("/abs/data", "/abs/data")]
    [InlineData("relative/data", null)] // ignored, as the XDG rules say
    [InlineData(null, null)]
    public void The_data_home_follows_xdg(string? xdg, string? expected)
    {
        // A null expectation stands for the default below the user's profile, which is worked out
        // here because it differs between machines.
        expected ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        Assert.Equal(expected, DesktopEntry.DataHome(n => n == "XDG_DATA_HOME" ? xdg : null));
    }

    [Fact]
    public void The_icon_is_a_256_pixel_png_with_transparent_corners_and_the_crosshair_ring_in_cyan()
    {
        var png = AppIcon.Png();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // The signature takes 8 bytes, then the first chunk's length and type take 4 each, so the
        // width is at offset 16 and the height at 20, both big-endian.
        Assert.Equal((256, 256), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        var pixels = Unfilter(png, 256, 256);
        (byte R, byte G, byte B, byte A) At(int x, int y) { var o = (y * 256 + x) * 4; return (pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]); }

        // Besides the four extreme corners, (4, 4) must be transparent too, so the corner is cut
        // by more than a single pixel.
        foreach (var (x, y) in new[] { (0, 0), (255, 0), (0, 255), (255, 255), (4, 4) }) Assert.Equal(0, At(x, y).A);
        Assert.Equal(255, At(128, 200).A);
        // The ring: radius 0.2 of the size round (0.5, 0.46), cyan (little red, much green and blue) on every side.
        var cyan = 0;
        for (var a = 0; a < 360; a += 10)
        {
            // 0.2 of 256 is 51.2 and 0.46 of 256 is 117.76; at angle 0 this samples pixel (179,
            // 118).
            var (x, y) = ((int)Math.Round(128 + 51.2 * Math.Cos(a * Math.PI / 180)), (int)Math.Round(117.76 + 51.2 * Math.Sin(a * Math.PI / 180)));
            var c = At(x, y);
            if (c.G > 180 && c.B > 180 && c.R < c.G) cyan++;
        }
        // Up to six of the 36 samples may miss the colour test.
        Assert.True(cyan >= 30, $"the ring is cyan at {cyan} of 36 angles");
        // Dark night sky in the top corners of the square, not a flat fill of one colour everywhere.
        var sky = At(60, 40);
        Assert.True(sky.R < 80 && sky.G < 60 && sky.B < 110, $"sky {sky}");
    }

    /// <summary>The encoder writes one IDAT of Sub-filtered rows; undo that to read the pixels back.</summary>
    private static byte[] Unfilter(byte[] png, int width, int height)
    {
        var idat = new MemoryStream();
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "IDAT") idat.Write(png, at + 8, length);
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so the
            // next one starts 12 + length bytes on.
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        var stride = width * 4;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each row is led by one filter byte, making it 1025 bytes for 256 pixels; the value 1
            // means Sub.
            Assert.Equal(1, data[y * (stride + 1)]);
            // Sub stores the difference from the same channel one pixel (4 bytes) to the left, and
            // the first pixel has no left neighbour. The sum wraps at 256, so 200 + 100 gives 44.
            for (var x = 0; x < stride; x++)
                pixels[y * stride + x] = (byte)(data[y * (stride + 1) + 1 + x] + (x >= 4 ? pixels[y * stride + x - 4] : 0));
        }
        return pixels;
    }
}
