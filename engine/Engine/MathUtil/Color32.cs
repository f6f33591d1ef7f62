namespace Engine;

/// <summary>An RGBA colour with byte channels; converts to and from <see cref="Color"/>.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Color32(Color c)
    {
        static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return new Color32(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    }

    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
