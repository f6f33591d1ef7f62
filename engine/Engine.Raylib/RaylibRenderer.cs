using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws the frame from the engine's scene and UI data.</summary>
internal sealed class RaylibRenderer : IDisposable
{
    public void Draw()
    {
        Rl.ClearBackground(new Raylib_cs.Color(20, 22, 30, 255));
    }

    public void Dispose() { }
}
