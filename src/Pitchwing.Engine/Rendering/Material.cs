namespace Pitchwing.Engine;

/// <summary>
/// A shader chosen by name ("Diffuse", "Transparent/Diffuse", "Unlit/Color", "Unlit/Texture",
/// "Particles/Additive") with colours, textures and floats by property name.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string TintColorProperty = "_TintColor";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string shader, string name = "material")
    {
        Shader = shader;
        Name = name;
        _colors[ColorProperty] = Color.White;
    }

    /// <summary>A copy with its own property values (what an object gets when it changes a shared material).</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        TextureScale = source.TextureScale;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
    }

    public string Name { get; set; }
    public string Shader { get; set; }

    /// <summary>Drawing order class: below 2500 opaque, from 3000 transparent (sorted back to front).</summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>UV repeat of the main texture.</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;

    public bool IsTransparent =>
        RenderQueue >= 3000 || (RenderQueue < 0 && (Shader.StartsWith("Transparent", StringComparison.Ordinal) || Shader.StartsWith("Particles", StringComparison.Ordinal)));

    public bool IsLit => !Shader.StartsWith("Unlit", StringComparison.Ordinal) && !Shader.StartsWith("Particles", StringComparison.Ordinal);

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _textures.ContainsKey(name) || _floats.ContainsKey(name);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture2D? value) => _textures[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>The colour the renderer multiplies in: "_Color", or "_TintColor" where a shader uses it.</summary>
    public Color EffectiveColor => _colors.TryGetValue(TintColorProperty, out var tint) ? tint : GetColor(ColorProperty);
}
