using System.Numerics;
using Engine;
using Engine.Music;
using Engine.Rendering;

namespace Game.Screens;

/// <summary>A note button of the dance-and-gun mode as the HUD places it; the mode's own button implements it.</summary>
public interface INoteButton
{
    GameObject GameObject { get; }
    void SetupNote(BeatEvent koreographyEvent, Vector2 localPosition, Sprite? sprite);
}
