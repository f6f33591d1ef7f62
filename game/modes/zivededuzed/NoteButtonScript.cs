using System.Numerics;
using Engine;
using Engine.Music;
using Engine.Rendering;

namespace Game;

/// <summary>One reusable on-screen note button of the dance-and-gun mode.</summary>
public sealed class NoteButtonScript : Component
{
    public void SetupNote(BeatEvent koreographyEvent, Vector2 localPosition, Sprite? sprite) { }
}
