/*
 * Holds the fixed colours that the menu widgets draw from, so a change here recolours the places
 * that share a value. Callers take a softer version with WithAlpha instead of adding another
 * entry.
 */
using Engine;

namespace Game.Scenes;

/// <summary>Colours of the menu, splash and loading screens: a dark night club lit by neon.</summary>
public static class MenuPalette
{
    public static readonly Color BackgroundTop = Color.FromBytes(0x1E, 0x0E, 0x3D);
    public static readonly Color BackgroundBottom = Color.FromBytes(0x06, 0x04, 0x10);
    public static readonly Color Panel = Color.FromBytes(0x1A, 0x12, 0x38);
    public static readonly Color PanelEdge = Color.FromBytes(0x5B, 0x3B, 0xB8);
    public static readonly Color Magenta = Color.FromBytes(0xFF, 0x3D, 0xCB);
    public static readonly Color Cyan = Color.FromBytes(0x22, 0xE6, 0xFF);
    public static readonly Color Green = Color.FromBytes(0x3D, 0xFF, 0xA2);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    public static readonly Color TextBright = Color.FromBytes(0xF6, 0xF2, 0xFF);
    public static readonly Color TextMuted = Color.FromBytes(0xA9, 0x9F, 0xD8);
    /// <summary>
    /// Dark, because button labels are drawn on the bright accent fills.
    /// </summary>
    public static readonly Color TextOnAccent = Color.FromBytes(0x12, 0x08, 0x24);
    public static readonly Color EmptyStar = Color.FromBytes(0x3A, 0x2F, 0x66);
    /// <summary>
    /// Given as fractions with an alpha of 0.62, so whatever lies under the shade stays faintly
    /// visible.
    /// </summary>
    public static readonly Color LockShade = new(0.03f, 0.01f, 0.08f, 0.62f);
}
