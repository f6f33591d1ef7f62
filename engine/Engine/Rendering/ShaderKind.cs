namespace Engine.Rendering;

/// <summary>What the backend does with a material.</summary>
public enum ShaderKind
{
    /// <summary>Shaded by the lights, tinted by "_BaseColor".</summary>
    Lit,
    /// <summary>Flat "_BaseColor", no lighting.</summary>
    Unlit,
    /// <summary>Glows with "_BaseColor" (plus "_EmissionColor" when set), unaffected by light.</summary>
    Emissive,
    /// <summary>Lit, and eaten away as "_DissolveValue1" runs from 0 (whole) to 1 (gone).</summary>
    Dissolve,
    /// <summary>A backdrop animated at "_Animation_speed", coloured by "_BaseColor" and "_SkyColor2".</summary>
    Sky,
}
