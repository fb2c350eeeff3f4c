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

    /// <summary>0 draws both faces; anything else (or nothing) culls the back.</summary>
    public const string CullProperty = "_Cull";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    // What the renderer asks for every draw, kept up to date by the setters instead of looked up by name.
    private string _shader = "";
    private int _renderQueue = -1;
    private bool _isTransparent;
    private bool _isLit;
    private bool _isAdditive;
    private bool _isTwoSided;
    private Color _effectiveColor = Color.White;
    private Texture2D? _mainTexture;

    public Material(string shader, string name = "material")
    {
        Shader = shader;
        Name = name;
        SetColor(ColorProperty, Color.White);
    }

    /// <summary>A copy with its own property values (what an object gets when it changes a shared material).</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        TextureScale = source.TextureScale;
        foreach (var kv in source._colors) SetColor(kv.Key, kv.Value);
        foreach (var kv in source._textures) SetTexture(kv.Key, kv.Value);
        foreach (var kv in source._floats) SetFloat(kv.Key, kv.Value);
    }

    public string Name { get; set; }
    public string Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shader = value;
            _isLit = !value.StartsWith("Unlit", StringComparison.Ordinal) && !value.StartsWith("Particles", StringComparison.Ordinal);
            _isAdditive = value.EndsWith("Additive", StringComparison.Ordinal);
            UpdateTransparent();
        }
    }

    /// <summary>Drawing order class: below 2500 opaque, from 3000 transparent (sorted back to front).</summary>
    public int RenderQueue
    {
        get => _renderQueue;
        set
        {
            _renderQueue = value;
            UpdateTransparent();
        }
    }

    /// <summary>UV repeat of the main texture.</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;

    public bool IsTransparent => _isTransparent;

    public bool IsLit => _isLit;

    /// <summary>Added onto what is behind it ("…Additive" shaders) rather than blended over it.</summary>
    public bool IsAdditive => _isAdditive;

    /// <summary>Both faces drawn: "_Cull" set to 0.</summary>
    public bool IsTwoSided => _isTwoSided;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => _mainTexture;
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _textures.ContainsKey(name) || _floats.ContainsKey(name);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        if (name is ColorProperty or TintColorProperty) _effectiveColor = _colors.TryGetValue(TintColorProperty, out var tint) ? tint : GetColor(ColorProperty);
    }

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture2D? value)
    {
        _textures[name] = value;
        if (name == MainTextureProperty) _mainTexture = value;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        if (name == CullProperty) _isTwoSided = value == 0f;
    }

    /// <summary>The colour the renderer multiplies in: "_Color", or "_TintColor" where a shader uses it.</summary>
    public Color EffectiveColor => _effectiveColor;

    private void UpdateTransparent() =>
        _isTransparent = _renderQueue >= 3000 || (_renderQueue < 0 && (_shader.StartsWith("Transparent", StringComparison.Ordinal) || _shader.StartsWith("Particles", StringComparison.Ordinal)));
}
