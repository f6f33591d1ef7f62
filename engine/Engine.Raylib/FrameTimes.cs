namespace Engine.Raylib;

/// <summary>
/// Average milliseconds a frame spent in each stage: <see cref="Update"/> (sound pump and
/// <see cref="Runtime.Tick"/>), <see cref="Scene"/> (collecting and drawing the 3D pass), <see cref="Ui"/>,
/// <see cref="Present"/> (ending the frame: flush and buffer swap), and <see cref="Frame"/> from one frame's start
/// to the next (1000 / fps when the loop keeps up).
/// </summary>
public readonly record struct FrameTimes(double Update, double Scene, double Ui, double Present, double Frame);

/// <summary>Vertices and triangles the 3D pass handed the rasteriser in a frame, and in how many draw calls.</summary>
public readonly record struct SceneDrawn(int Vertices, int Triangles, int Draws);
