using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws one frame from the engine's data: the 3D scene through the main camera, then the UI canvases.
/// <para>
/// A frame that looks exactly like the one before (same draw lists, same places, colours, texts and material
/// versions) is not drawn again: once a picture has held still for a frame it is drawn once into a texture, and
/// while it stays still only that texture is copied to the screen. An idle menu then costs one full-screen copy a
/// frame instead of its stacked layers and glowing texts, which on a software renderer is most of a core or more.
/// </para>
/// <para>
/// Whatever lies under an opaque, unrotated, unclipped plain image that covers the whole window (a menu's backdrop)
/// cannot be seen: the scene and the UI items before it are neither drawn nor looked at.
/// </para>
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly SceneDrawer _scene = new();
    private readonly UiDrawer _ui;
    private RenderFrame? _frame;
    private IReadOnlyList<UIDrawItem> _items = [];
    private int _firstItem;
    private int _skipChecks;
    private const int BusyScene = 256;
    private const int ChecksSkipped = 7;
    private long _lastSignature;
    private int _stillFrames;
    private bool _copied;
    private RenderTexture2D? _still;
    private bool _stillValid;
    private RenderTexture2D? _sceneTarget;

    /// <summary>
    /// Share of the window's width and height the 3D scene is drawn at, then scaled up to the window (the UI is
    /// drawn at full resolution over it). On a software rasteriser filling the scene's pixels is most of a large
    /// window's frame. 1 draws the scene straight into the window.
    /// </summary>
    public float SceneScale { get; set; } = 1f;

    public RaylibRenderer() => _ui = new UiDrawer(_textures);

    /// <summary>Whether the last frame only copied the still picture of the frames before it.</summary>
    public bool ShowedStill => _copied;

    /// <summary>What this frame's 3D pass drew (nothing when the scene was hidden or the still picture was copied).</summary>
    public SceneDrawn Drawn { get; private set; }

    /// <summary>What this frame's 3D part does, decided before anything is drawn.</summary>
    private enum Plan { CopyStill, RedrawStill, Scaled, Direct }

    private Plan _plan;
    private bool _covered;
    private bool _prepared;

    /// <summary>
    /// The frame's work that needs no drawing: collecting the scene and UI, deciding whether the picture held still,
    /// and building the 3D pass's vertices. It can run while the rasteriser still fills the frame before, which is
    /// presented after it (see <see cref="RaylibHost"/>); nothing here touches the picture being drawn.
    /// </summary>
    public void Prepare()
    {
        Drawn = default;
        var frame = _frame = RenderList.Collect();
        _items = UIDrawList.CollectForFrame();
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        _firstItem = FirstVisible(_items, width, height);
        var covered = _covered = _firstItem > 0 || (_items.Count > 0 && _firstItem == 0 && Covers(_items[0], width, height));
        // A busy scene that just changed will most likely change again: look again only every few frames, so
        // playing does not pay for hashing a thousand drawables it will draw anyway.
        if (_skipChecks > 0 && !covered)
        {
            _skipChecks--;
            _stillFrames = 0;
        }
        else
        {
            var signature = Signature(covered ? null : frame, _items, _firstItem, width, height);
            // After skipped frames this compares with the picture of a few frames back.
            _stillFrames = signature == _lastSignature ? _stillFrames + 1 : 0;
            _lastSignature = signature;
            if (_stillFrames == 0 && !covered && frame.Drawables.Count > BusyScene) _skipChecks = ChecksSkipped;
        }
        if (_stillFrames == 0) _stillValid = false;

        _copied = false;
        if (_stillFrames >= 1 && width > 0 && height > 0) _plan = _stillValid ? Plan.CopyStill : Plan.RedrawStill;
        else if (!covered && frame.Camera != null && SceneScale < 0.999f && width > 0 && height > 0) _plan = Plan.Scaled;
        else _plan = Plan.Direct;
        if (_plan != Plan.CopyStill && !covered) _scene.Prepare(frame);
        _prepared = true;
    }

    /// <summary>Draws the 3D part of the frame <see cref="Prepare"/> made ready (preparing it first if it was not).</summary>
    public void DrawScene()
    {
        if (!_prepared) Prepare();
        _prepared = false;
        var frame = _frame!;
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        switch (_plan)
        {
            case Plan.CopyStill:
            case Plan.RedrawStill:
                if (_plan == Plan.RedrawStill)
                {
                    EnsureTexture(width, height);
                    Rl.BeginTextureMode(_still!.Value);
                    Clear(frame);
                    if (!_covered) Draw();
                    _ui.Draw(_items, _firstItem);
                    Rl.EndTextureMode();
                    _stillValid = true;
                }
                var texture = _still!.Value.Texture;
                // Render textures are stored bottom-up: a negative source height flips the copy.
                Rlgl.DisableColorBlend();
                Rl.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), Vector2.Zero, Raylib_cs.Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                _copied = true;
                return;
            case Plan.Scaled:
                DrawSceneScaled(frame, width, height);
                return;
            default:
                Clear(frame);
                if (!_covered) Draw();
                return;
        }
    }

    private void Draw()
    {
        _scene.Draw();
        Drawn = _scene.Drawn;
    }

    /// <summary>The lines of text of the frame drawn last, measured as they are drawn.</summary>
    public List<TextBox> MeasureTexts() => _ui.MeasureTexts(_items, _firstItem);

    private void DrawSceneScaled(RenderFrame frame, int width, int height)
    {
        var w = Math.Max(1, (int)MathF.Round(width * SceneScale));
        var h = Math.Max(1, (int)MathF.Round(height * SceneScale));
        if (_sceneTarget is not { } target || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (_sceneTarget is { } old) Rl.UnloadRenderTexture(old);
            target = Rl.LoadRenderTexture(w, h);
            Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            _sceneTarget = target;
        }
        Rl.BeginTextureMode(target);
        Clear(frame);
        Draw();
        Rl.EndTextureMode();
        // Every window pixel is covered by the copy: nothing to clear or blend. Render textures are stored
        // bottom-up, so the source's negative height flips it.
        Rlgl.DisableColorBlend();
        Rl.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void DrawUI()
    {
        if (_copied) return;
        _ui.Draw(_items, _firstItem);
    }

    /// <summary>Index of the last item that hides everything before it, else 0.</summary>
    private static int FirstVisible(IReadOnlyList<UIDrawItem> items, int width, int height)
    {
        for (var i = items.Count - 1; i >= 0; i--)
            if (Covers(items[i], width, height)) return i;
        return 0;
    }

    private static bool Covers(UIDrawItem item, int width, int height)
        => item.Kind == UIDrawKind.Image && item.IsQuad && item.Sprite is null && item.Clip is null && item.Color.A >= 1f
           && MathF.Abs(item.Rotation) < 1e-3f
           && item.Bounds.X <= 0 && item.Bounds.Y <= 0 && item.Bounds.XMax >= width && item.Bounds.YMax >= height;

    private static void Clear(RenderFrame frame)
        => Rl.ClearBackground(frame.Camera != null ? UiDrawer.ToRaylib(frame.Background.WithAlpha(1)) : new Raylib_cs.Color(0, 0, 0, 255));

    private void EnsureTexture(int width, int height)
    {
        if (_still is { } t && t.Texture.Width == width && t.Texture.Height == height) return;
        if (_still is { } old) Rl.UnloadRenderTexture(old);
        _still = Rl.LoadRenderTexture(width, height);
    }

    /// <summary>Everything that changes what a frame looks like, folded into one number.</summary>
    private static long Signature(RenderFrame? frame, IReadOnlyList<UIDrawItem> items, int first, int width, int height)
    {
        var h = new HashCode();
        h.Add(width);
        h.Add(height);
        if (frame is not null) AddScene(ref h, frame);
        for (var i = first; i < items.Count; i++) AddItem(ref h, items[i]);
        // A false "unchanged" needs a 32-bit collision between two frames with the same item counts, and lasts
        // only until the next change.
        return ((long)h.ToHashCode() << 32) | (uint)((items.Count - first) * 65536 + (frame?.Drawables.Count ?? 0));
    }

    private static void AddScene(ref HashCode h, RenderFrame frame)
    {
        h.Add(frame.Background);
        h.Add(frame.Ambient);
        h.Add(frame.Fog);
        if (frame.Camera is { } camera)
        {
            h.Add(RuntimeHelpers.GetHashCode(camera));
            h.Add(camera.Transform.LocalToWorld);
            h.Add(camera.FieldOfView);
            h.Add(camera.NearClipPlane);
            h.Add(camera.FarClipPlane);
        }
        // Index loops: these lists are interfaces, whose enumerators would be garbage every frame.
        for (var i = 0; i < frame.Lights.Count; i++)
        {
            var light = frame.Lights[i];
            h.Add(light.Color);
            h.Add(light.Intensity);
            h.Add(light.Transform.Forward);
        }
        for (var i = 0; i < frame.Drawables.Count; i++)
        {
            var d = frame.Drawables[i];
            h.Add(RuntimeHelpers.GetHashCode(d.Source));
            h.Add(d.World);
            h.Add(RuntimeHelpers.GetHashCode(d.Material));
            h.Add(d.Material.Version);
            if (d.Line is { } line)
            {
                h.Add(line.StartPosition);
                h.Add(line.EndPosition);
                h.Add(line.Width);
            }
            if (d.Particles is { } particles)
                foreach (var p in particles.Particles)
                {
                    h.Add(p.Position);
                    h.Add(p.Size);
                    h.Add(p.Color);
                }
            // Meshes that animate by themselves (the sky's bands) are never still.
            if (d.Material.GetFloat(Rendering.Material.AnimationSpeedId) != 0) h.Add(Environment.TickCount64);
        }
    }

    private static void AddItem(ref HashCode h, UIDrawItem item)
    {
        {
            h.Add(item.Kind);
            h.Add(RuntimeHelpers.GetHashCode(item.Element));
            h.Add(item.Bounds);
            h.Add(item.Clip);
            h.Add(item.Color);
            h.Add(item.Rotation);
            h.Add(item.Center);
            h.Add(item.Size);
            switch (item.Kind)
            {
                case UIDrawKind.Image:
                    h.Add(item.Sprite is { } sprite ? RuntimeHelpers.GetHashCode(sprite) : 0);
                    h.Add(item.UvRect);
                    for (var i = 0; i < item.Vertices.Count; i++) h.Add(item.Vertices[i]);
                    break;
                case UIDrawKind.Text:
                    h.Add(item.String);
                    h.Add(item.FontSize);
                    h.Add(item.LineHeight);
                    h.Add(item.Alignment);
                    h.Add(item.Bold);
                    h.Add(item.UnderlayColor);
                    h.Add(item.UnderlayOffset);
                    h.Add(item.UnderlayDilate);
                    for (var i = 0; i < item.Lines.Count; i++) h.Add(item.Lines[i]);
                    break;
                case UIDrawKind.Particles:
                    for (var i = 0; i < item.Particles.Count; i++) h.Add(item.Particles[i]);
                    break;
            }
        }
    }

    public void Dispose()
    {
        if (_still is { } t) Rl.UnloadRenderTexture(t);
        if (_sceneTarget is { } s) Rl.UnloadRenderTexture(s);
        _scene.Dispose();
        _ui.Dispose();
        _textures.Dispose();
    }
}
