using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// A picture the backend uploads as a texture: either an image file (PNG, JPEG, BMP… whatever the backend
/// reads) or raw RGBA bytes, rows top to bottom. UI images with no sprite draw a plain colour.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, string? path, byte[]? pixels, int width, int height)
    {
        Name = name; Path = path; Pixels = pixels; Width = width; Height = height;
    }

    public string Name { get; }
    /// <summary>The image file, for file sprites.</summary>
    public string? Path { get; }
    /// <summary>RGBA, 4 bytes a pixel, for in-memory sprites.</summary>
    public byte[]? Pixels { get; private set; }
    /// <summary>Size in pixels; 0 when a file's size could not be read without decoding it.</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>Changes when the pixels are replaced, so the backend re-uploads.</summary>
    public int Version { get; private set; }

    public float Aspect => Height == 0 ? 1f : Width / (float)Height;

    /// <summary>A sprite drawn from an image file. The size is read from a PNG header; other formats report 0×0.</summary>
    public static Sprite FromFile(string path, string? name = null)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"sprite file '{path}' does not exist", path);
        var (w, h) = ReadPngSize(path);
        return new Sprite(name ?? System.IO.Path.GetFileNameWithoutExtension(path), path, null, w, h);
    }

    public static Sprite FromPixels(byte[] rgba, int width, int height, string name = "sprite")
    {
        Check(rgba, width, height, name);
        return new Sprite(name, null, rgba, width, height);
    }

    /// <summary>Replaces the pixels of an in-memory sprite (same size).</summary>
    public void SetPixels(byte[] rgba)
    {
        if (Pixels == null) throw new InvalidOperationException($"sprite {Name} is drawn from a file; its pixels cannot be replaced");
        Check(rgba, Width, Height, Name);
        Pixels = rgba;
        Version++;
    }

    private static void Check(byte[] rgba, int width, int height, string name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite {name}: size must be positive, got {width}x{height}");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"sprite {name}: {width}x{height} needs {width * height * 4} RGBA bytes, got {rgba.Length}", nameof(rgba));
    }

    private static (int, int) ReadPngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using var f = File.OpenRead(path);
        if (f.Read(head) < 24) return (0, 0);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature)) return (0, 0);
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
