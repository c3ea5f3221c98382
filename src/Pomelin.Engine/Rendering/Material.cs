using System.Numerics;

namespace Pomelin.Engine.Rendering;

/// <summary>
/// A shader with property values (colours, floats, vectors, textures by name), enabled keywords and a render
/// queue. A property that was never set reads as the shader's declared default (else zero or none). Renderers
/// share materials; <see cref="Renderer.Material"/> makes a copy owned by one renderer on first use.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_Vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_Textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Keywords = new(StringComparer.Ordinal);
    private Shader m_Shader;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        m_Shader = shader;
    }

    /// <summary>A copy of every property, keyword and the render queue (the same shader).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_Shader = source.m_Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var (k, v) in source.m_Colors) m_Colors[k] = v;
        foreach (var (k, v) in source.m_Floats) m_Floats[k] = v;
        foreach (var (k, v) in source.m_Vectors) m_Vectors[k] = v;
        foreach (var (k, v) in source.m_Textures) m_Textures[k] = v;
        m_Keywords.UnionWith(source.m_Keywords);
    }

    public string Name { get; set; } = "";

    public Shader Shader
    {
        get => m_Shader;
        set => m_Shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int RenderQueue { get; set; } = Rendering.RenderQueue.Geometry;

    /// <summary>The renderer this material is a private copy of, if any.</summary>
    internal Renderer? InstanceOwner { get; set; }

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>Set on this material, or declared by its shader.</summary>
    public bool HasProperty(string name) =>
        m_Colors.ContainsKey(name) || m_Floats.ContainsKey(name) || m_Vectors.ContainsKey(name)
        || m_Textures.ContainsKey(name) || m_Shader.TryGetProperty(name, out _);

    public void SetColor(string name, Color value) => m_Colors[Checked(name)] = value;

    public Color GetColor(string name) =>
        m_Colors.TryGetValue(name, out var value) ? value
        : Declared(name, ShaderPropertyType.Color) is { } d ? new Color(d.X, d.Y, d.Z, d.W)
        : default;

    public void SetFloat(string name, float value) => m_Floats[Checked(name)] = value;

    public float GetFloat(string name) =>
        m_Floats.TryGetValue(name, out var value) ? value : Declared(name, ShaderPropertyType.Float)?.X ?? 0f;

    public void SetVector(string name, Vector4 value) => m_Vectors[Checked(name)] = value;

    public Vector4 GetVector(string name) =>
        m_Vectors.TryGetValue(name, out var value) ? value : Declared(name, ShaderPropertyType.Vector) ?? default;

    /// <summary>Sets a texture property; none clears it.</summary>
    public void SetTexture(string name, Texture? value) => m_Textures[Checked(name)] = value;

    public Texture? GetTexture(string name) => m_Textures.GetValueOrDefault(name);

    public void EnableKeyword(string keyword) => m_Keywords.Add(Checked(keyword));

    public void DisableKeyword(string keyword) => m_Keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);

    /// <summary>The enabled keywords, in ordinal order.</summary>
    public string[] ShaderKeywords => m_Keywords.Order(StringComparer.Ordinal).ToArray();

    public override string ToString() => $"{Name} ({m_Shader.Name})";

    private Vector4? Declared(string name, ShaderPropertyType type) =>
        m_Shader.TryGetProperty(name, out var p) && p.Type == type ? p.DefaultValue : null;

    private static string Checked(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
