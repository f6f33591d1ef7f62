using System.Globalization;

namespace Engine.Audio;

/// <summary>One line per audio file: what it decodes to. Backs the program's --audio-info option.</summary>
public static class AudioInfo
{
    /// <summary>"file\trate\tchannels\tframes\tpeak", peak being the largest absolute sample (0..1, six decimals).</summary>
    public static string Describe(string path)
    {
        var clip = AudioDecoder.Load(path);
        var peak = 0f;
        foreach (var s in clip.Samples) peak = Math.Max(peak, Math.Abs(s));
        return string.Join('\t', path, clip.SampleRate.ToString(CultureInfo.InvariantCulture), clip.Channels.ToString(CultureInfo.InvariantCulture),
            clip.SampleCount.ToString(CultureInfo.InvariantCulture), Math.Min(peak, 1f).ToString("0.000000", CultureInfo.InvariantCulture));
    }

    /// <summary>Prints a line per file ("file\terror: reason" for one that fails); 1 if any failed, else 0.</summary>
    public static int Run(IEnumerable<string> files, TextWriter output)
    {
        var failed = false;
        foreach (var file in files)
        {
            try { output.WriteLine(Describe(file)); }
            catch (AudioFormatException e)
            {
                output.WriteLine($"{file}\terror: {e.Reason}");
                failed = true;
            }
        }
        return failed ? 1 : 0;
    }
}
