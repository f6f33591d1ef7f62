using Engine;

namespace Game.Ui;

/// <summary>The game's colours, one set for menus, HUD, cues and modes: a dark night club lit by neon.</summary>
public static class UiPalette
{
    public static readonly Color BackgroundTop = Color.FromBytes(0x1E, 0x0E, 0x3D);
    public static readonly Color BackgroundBottom = Color.FromBytes(0x06, 0x04, 0x10);
    /// <summary>Behind the HUD's modal screens.</summary>
    public static readonly Color Backdrop = new(0.02f, 0.01f, 0.06f, 1f);
    public static readonly Color Panel = Color.FromBytes(0x1A, 0x12, 0x38);
    /// <summary>The HUD's panels, nearly opaque over the stage.</summary>
    public static readonly Color HudPanel = new(0.09f, 0.05f, 0.18f, 0.96f);
    public static readonly Color PanelEdge = Color.FromBytes(0x5B, 0x3B, 0xB8);
    public static readonly Color Magenta = Color.FromBytes(0xFF, 0x3D, 0xCB);
    public static readonly Color Pink = new(1f, 0.18f, 0.6f, 1f);
    public static readonly Color Violet = new(0.34f, 0.2f, 0.62f, 1f);
    public static readonly Color Cyan = Color.FromBytes(0x22, 0xE6, 0xFF);
    /// <summary>The timing cues' teal: the crosshair and the dodge markers.</summary>
    public static readonly Color Neon = new(0.25f, 1f, 0.92f);
    public static readonly Color Green = Color.FromBytes(0x3D, 0xFF, 0xA2);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    /// <summary>Hearts, and the cues' warning red.</summary>
    public static readonly Color Heart = new(1f, 0.25f, 0.42f, 1f);
    public static readonly Color TextBright = Color.FromBytes(0xF6, 0xF2, 0xFF);
    public static readonly Color TextMuted = Color.FromBytes(0xA9, 0x9F, 0xD8);
    public static readonly Color TextOnAccent = Color.FromBytes(0x12, 0x08, 0x24);
    /// <summary>A dark rim behind texts over the bright stage.</summary>
    public static readonly Color Shadow = new(0.05f, 0f, 0.1f, 0.85f);
    /// <summary>The full-screen flash of a lost hitpoint.</summary>
    public static readonly Color HitFlash = new(1f, 0.05f, 0.08f, 0.5f);
    /// <summary>The unfilled part of a slider over the stage.</summary>
    public static readonly Color Track = new(0.06f, 0.05f, 0.12f, 0.75f);
    /// <summary>A warm spark: the head of the progress slider.</summary>
    public static readonly Color Spark = new(1f, 0.85f, 0.5f);
    public static readonly Color EmptyStar = Color.FromBytes(0x3A, 0x2F, 0x66);
    public static readonly Color LockShade = new(0.03f, 0.01f, 0.08f, 0.62f);
}
