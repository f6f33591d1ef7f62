using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// GPU textures for sprites, loaded on first use (from the file, or from the sprite's RGBA bytes) and re-uploaded
/// when the sprite's pixels change. A sprite that cannot be loaded is reported once and drawn as plain colour.
/// A texture loaded from a file (a song's cover) that no draw pass has used for <see cref="IdlePasses"/> passes is
/// let go: a menu of a thousand songs holds the covers in view, not every cover it has shown.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    public const int IdlePasses = 30;
    private readonly Dictionary<Sprite, (Texture2D Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, int> _lastUsed = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _idle = new();
    private int _pass;

    public int Count => _textures.Count;

    /// <summary>Called before each draw pass; lets go of file textures unused for a while.</summary>
    public void BeginPass()
    {
        _pass++;
        if (_pass % 10 != 0) return;
        _idle.Clear();
        foreach (var (sprite, last) in _lastUsed)
            if (_pass - last > IdlePasses) _idle.Add(sprite);
        foreach (var sprite in _idle)
        {
            _lastUsed.Remove(sprite);
            if (_textures.Remove(sprite, out var entry)) Rl.UnloadTexture(entry.Texture);
        }
    }
    private readonly HashSet<Sprite> _failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>The sprite's texture, or null when it cannot be drawn.</summary>
    public Texture2D? Get(Sprite sprite)
    {
        if (_failed.Contains(sprite)) return null;
        if (sprite.Path != null) _lastUsed[sprite] = _pass;
        if (_textures.TryGetValue(sprite, out var entry))
        {
            if (entry.Version == sprite.Version) return entry.Texture;
            if (sprite.Pixels is { } pixels)
            {
                fixed (byte* p = pixels) Rl.UpdateTexture(entry.Texture, p);
                _textures[sprite] = (entry.Texture, sprite.Version);
                return entry.Texture;
            }
        }
        var texture = Load(sprite);
        if (texture.Id == 0)
        {
            _failed.Add(sprite);
            Debug.LogWarning($"sprite {sprite.Name}: could not load {(sprite.Path != null ? $"'{sprite.Path}'" : "its pixels")} as a texture; drawing it as plain colour");
            return null;
        }
        Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[sprite] = (texture, sprite.Version);
        return texture;
    }

    private static Texture2D Load(Sprite sprite)
    {
        if (sprite.Path is { } path) return Rl.LoadTexture(path);
        var pixels = sprite.Pixels!;
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Rl.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _textures.Values) Rl.UnloadTexture(texture);
        _textures.Clear();
    }
}
