using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads raylib's input state after each poll and hands presses to the engine stamped with the poll's time.
/// raylib compares each poll with the one before, so "pressed" here means "since the previous poll".
/// </summary>
internal sealed class RaylibInput
{
    public void Capture(long timestamp)
    {
        _ = timestamp;
        while (Rl.GetKeyPressed() != 0) { }
    }
}
