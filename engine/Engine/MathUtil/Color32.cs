namespace Engine;

/// <summary>A colour as four bytes, as UI code and save data like to write it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
