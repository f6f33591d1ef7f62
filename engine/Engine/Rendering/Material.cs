namespace Engine.Rendering;

/// <summary>
/// A shader kind plus named float and colour properties. Renderers share a material unless one is cloned
/// (see <see cref="Renderer.Material"/>); <see cref="Version"/> changes on every write so a backend can cache.
/// Colours read as <see cref="Color.Clear"/> and floats as 0 when never set, except "_BaseColor", which every
/// material starts with (white unless given).
/// </summary>
public sealed class Material
{
    public const string BaseColorName = "_BaseColor";
    public const string DissolveValueName = "_DissolveValue1";
    public const string AnimationSpeedName = "_Animation_speed";
    public const string UnderlayColorName = "_UnderlayColor";
    public const string EmissionColorName = "_EmissionColor";

    public static readonly int BaseColorId = Engine.Rendering.Shader.PropertyToID(BaseColorName);
    public static readonly int DissolveValueId = Engine.Rendering.Shader.PropertyToID(DissolveValueName);
    public static readonly int AnimationSpeedId = Engine.Rendering.Shader.PropertyToID(AnimationSpeedName);
    public static readonly int UnderlayColorId = Engine.Rendering.Shader.PropertyToID(UnderlayColorName);
    public static readonly int EmissionColorId = Engine.Rendering.Shader.PropertyToID(EmissionColorName);

    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Color> _colors = new();

    public Material(ShaderKind shader = ShaderKind.Lit, Color? baseColor = null, string name = "Material")
    {
        Shader = shader;
        Name = name;
        _colors[BaseColorId] = baseColor ?? Color.White;
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    /// <summary>Optional texture for the base colour.</summary>
    public Sprite? Texture { get; set; }
    public int Version { get; private set; }

    /// <summary>Shortcut for "_BaseColor".</summary>
    public Color Color { get => GetColor(BaseColorId); set => SetColor(BaseColorId, value); }

    /// <summary>Drawn after the opaque objects, back to front: the base colour is not opaque, or the material dissolves.</summary>
    public bool IsTransparent => Color.A < 1f || (Shader == ShaderKind.Dissolve && GetFloat(DissolveValueId) > 0f);

    public bool HasProperty(string name) => HasProperty(Rendering.Shader.PropertyToID(name));
    public bool HasProperty(int id) => _floats.ContainsKey(id) || _colors.ContainsKey(id);

    public float GetFloat(string name) => GetFloat(Rendering.Shader.PropertyToID(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => SetFloat(Rendering.Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { _floats[id] = value; Version++; }

    public Color GetColor(string name) => GetColor(Rendering.Shader.PropertyToID(name));
    public Color GetColor(int id) => _colors.TryGetValue(id, out var v) ? v : Color.Clear;
    public void SetColor(string name, Color value) => SetColor(Rendering.Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) { _colors[id] = value; Version++; }

    public IEnumerable<KeyValuePair<string, float>> Floats => _floats.Select(p => KeyValuePair.Create(Rendering.Shader.PropertyName(p.Key), p.Value));
    public IEnumerable<KeyValuePair<string, Color>> Colors => _colors.Select(p => KeyValuePair.Create(Rendering.Shader.PropertyName(p.Key), p.Value));

    /// <summary>An independent copy: changing one never changes the other.</summary>
    public Material Clone()
    {
        var m = new Material(Shader, null, Name) { Texture = Texture };
        foreach (var p in _floats) m._floats[p.Key] = p.Value;
        foreach (var p in _colors) m._colors[p.Key] = p.Value;
        return m;
    }

    public override string ToString() => $"{Name} ({Shader})";
}
