using Engine.Rendering;
using Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws one frame from the engine's data: the 3D scene through the main camera, then the UI canvases.</summary>
internal sealed class RaylibRenderer : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly SceneDrawer _scene = new();
    private readonly UiDrawer _ui;

    public RaylibRenderer() => _ui = new UiDrawer(_textures);

    public void DrawScene()
    {
        var frame = RenderList.Collect();
        Rl.ClearBackground(frame.Camera != null ? UiDrawer.ToRaylib(frame.Background.WithAlpha(1)) : new Raylib_cs.Color(0, 0, 0, 255));
        _scene.Draw(frame);
    }

    public void DrawUI() => _ui.Draw(UIDrawList.CollectForFrame());

    public void Dispose()
    {
        _scene.Dispose();
        _textures.Dispose();
    }
}
