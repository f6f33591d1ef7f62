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

/// <summary>Named shader properties turned into small integer ids, so hot paths do not hash strings.</summary>
public static class Shader
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    /// <summary>Stable for the life of the process (never cleared, so ids cached in static fields stay valid).</summary>
    public static int PropertyToID(string name)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (Gate) return (uint)id < (uint)Names.Count ? Names[id] : throw new ArgumentOutOfRangeException(nameof(id), id, "no shader property has this id");
    }
}
