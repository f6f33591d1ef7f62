namespace Engine.Audio;

/// <summary>Decodes WAV, Ogg Vorbis and MP3 into <see cref="AudioClip"/>s; the format is told by content, not name.</summary>
public static class AudioDecoder
{
    /// <summary>Largest file we read into memory.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;
    /// <summary>Largest decoded clip, in samples (all channels): about 50 minutes of 44.1 kHz stereo.</summary>
    public const int MaxDecodedSamples = 1 << 28;

    public static AudioClip Load(string path)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new AudioFormatException(path, "file not found");
            if (info.Length > MaxFileBytes) throw new AudioFormatException(path, $"file too large ({info.Length} bytes)");
            data = File.ReadAllBytes(path);
        }
        catch (AudioFormatException) { throw; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AudioFormatException(path, $"cannot read: {e.Message}", e);
        }
        return Decode(data, path);
    }

    /// <summary>
    /// Opens a file to play later. A plain WAV file is checked from its header now and decoded when it is first
    /// played (see <see cref="AudioClip.Prepare"/>); other files are decoded at once. Errors in the header raise
    /// <see cref="AudioFormatException"/> here, like <see cref="Load"/>.
    /// </summary>
    public static AudioClip Open(string path)
    {
        (int Channels, int Rate, int Frames)? info = null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            Span<byte> magic = stackalloc byte[12];
            if (file.Length >= 12 && file.Length <= MaxFileBytes)
            {
                file.ReadExactly(magic);
                if (Detect(magic) == AudioFileFormat.Wav) info = WavDecoder.ReadInfo(file, path);
            }
        }
        catch (AudioFormatException) { throw; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Load says what is wrong with a file that cannot be opened.
        }
        if (info is not { } wav) return Load(path);
        return new AudioClip(path, wav.Channels, wav.Rate, wav.Frames, () =>
        {
            try
            {
                return Load(path).Samples;
            }
            catch (AudioFormatException e)
            {
                // Changed or damaged since it was opened: play silence rather than stop the game.
                Debug.LogError($"{e.Message}; playing silence instead");
                return new float[(long)wav.Frames * wav.Channels];
            }
        });
    }

    /// <summary>
    /// How long a file says it is without decoding it (a WAV file's header, an Ogg Vorbis file's granule positions),
    /// or null when that cannot be told (MP3, unreadable or unknown files).
    /// </summary>
    public static double? ProbeSeconds(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
            Span<byte> magic = stackalloc byte[12];
            if (file.ReadAtLeast(magic, 12, throwOnEndOfStream: false) < 12) return null;
            file.Position = 0;
            return Detect(magic) switch
            {
                AudioFileFormat.Wav => WavDecoder.ReadInfo(file, path) is { } w ? (double)w.Frames / w.Rate : null,
                AudioFileFormat.OggVorbis => OggLength.Seconds(file),
                _ => null,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or AudioFormatException)
        {
            return null;
        }
    }

    /// <summary>Decodes a whole file held in memory; <paramref name="name"/> names the clip and any error.</summary>
    public static AudioClip Decode(byte[] data, string name)
    {
        var format = Detect(data);
        try
        {
            return format switch
            {
                AudioFileFormat.Wav => WavDecoder.Decode(data, name),
                AudioFileFormat.OggVorbis => VorbisDecoder.Decode(data, name),
                AudioFileFormat.Mp3 => Mp3Decoder.Decode(data, name),
                _ => throw new AudioFormatException(name, Describe(data)),
            };
        }
        catch (AudioFormatException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The codec libraries report damage with assorted exception types.
            throw new AudioFormatException(name, $"corrupt {FormatName(format)} data ({e.Message})", e);
        }
    }

    internal static AudioFileFormat Detect(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFileFormat.Wav;
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return AudioFileFormat.OggVorbis;
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) return AudioFileFormat.Mp3;
        if (data.Length >= 4 && MpegHeader.TryParse(data, 0, out _)) return AudioFileFormat.Mp3;
        return AudioFileFormat.Unknown;
    }

    private static string Describe(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return "empty file";
        if (data.Length >= 4 && data[..4].SequenceEqual("RIFF"u8)) return data.Length < 12 ? "truncated RIFF header" : "RIFF file that is not WAVE audio";
        if (data.Length >= 4 && data[..4].SequenceEqual("fLaC"u8)) return "unsupported codec: FLAC";
        if (data.Length >= 4 && (data[..4].SequenceEqual("FORM"u8))) return "unsupported format: AIFF";
        return "not audio (no WAV, Ogg Vorbis or MP3 data found)";
    }

    internal static string FormatName(AudioFileFormat f) => f switch
    {
        AudioFileFormat.Wav => "WAV",
        AudioFileFormat.OggVorbis => "Ogg Vorbis",
        AudioFileFormat.Mp3 => "MP3",
        _ => "audio",
    };
}

internal enum AudioFileFormat { Unknown, Wav, OggVorbis, Mp3 }
