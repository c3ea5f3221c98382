using System.Numerics;
using System.Reflection;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pomelin.Engine.Raylib.Rendering;

/// <summary>One GLSL program with the raylib material that draws with it, and cached uniform locations.</summary>
internal sealed unsafe class GpuShader : IDisposable
{
    private readonly Dictionary<string, int> m_Locations = new(StringComparer.Ordinal);
    private Raylib_cs.Material m_Material;

    private GpuShader(string name, Raylib_cs.Shader shader)
    {
        Name = name;
        m_Material = RL.LoadMaterialDefault();
        // raylib binds the sampler of each map through the shader's location for it; only texture0 to texture2
        // are found on their own.
        shader.Locs[(int)ShaderLocationIndex.MapEmission] = RL.GetShaderLocation(shader, "emissionMap");
        m_Material.Shader = shader;
    }

    public string Name { get; }

    public Raylib_cs.Shader Shader => m_Material.Shader;

    /// <summary>
    /// The material handed to DrawMesh: maps 0, 1 and 2 are texture0 (main), texture1 (shadow) and texture2; the
    /// emission map (<see cref="MaterialMapIndex.Emission"/>) is emissionMap.
    /// </summary>
    public ref Raylib_cs.Material Material => ref m_Material;

    /// <summary>Compiles the embedded vertex and fragment sources (with "#include" lines filled in).</summary>
    public static GpuShader Load(string name, string vertexFile, string fragmentFile)
    {
        var shader = RL.LoadShaderFromMemory(Source(vertexFile), Source(fragmentFile));
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"shader '{name}' ({vertexFile}, {fragmentFile}) did not compile; see the log above");
        }
        return new GpuShader(name, shader);
    }

    public int Location(string uniform)
    {
        if (!m_Locations.TryGetValue(uniform, out var location))
        {
            m_Locations[uniform] = location = RL.GetShaderLocation(Shader, uniform);
        }
        return location;
    }

    public void Set(string uniform, float value)
    {
        var location = Location(uniform);
        if (location >= 0)
        {
            RL.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
        }
    }

    public void Set(string uniform, int value)
    {
        var location = Location(uniform);
        if (location >= 0)
        {
            RL.SetShaderValue(Shader, location, value, ShaderUniformDataType.Int);
        }
    }

    public void Set(string uniform, Vector2 value)
    {
        var location = Location(uniform);
        if (location >= 0)
        {
            RL.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec2);
        }
    }

    public void Set(string uniform, Vector3 value)
    {
        var location = Location(uniform);
        if (location >= 0)
        {
            RL.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
        }
    }

    public void Set(string uniform, Vector4 value)
    {
        var location = Location(uniform);
        if (location >= 0)
        {
            RL.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>Sets a matrix given in the engine's row-vector form.</summary>
    public void Set(string uniform, Matrix4x4 value)
    {
        var location = Location(uniform);
        if (location >= 0)
        {
            RL.SetShaderValueMatrix(Shader, location, Matrix4x4.Transpose(value));
        }
    }

    public void Dispose()
    {
        RL.UnloadShader(Shader);
        // The material's maps were allocated by raylib; free them without touching the shader again.
        RL.MemFree(m_Material.Maps);
        m_Material.Maps = null;
    }

    private static string Source(string file)
    {
        var text = ReadResource(file);
        var lines = text.Split('\n').Select(line =>
            line.StartsWith("#include \"", StringComparison.Ordinal) ? ReadResource(line.Trim()[10..^1]) : line);
        return string.Join('\n', lines);
    }

    private static string ReadResource(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Shaders/" + file)
            ?? throw new InvalidOperationException($"shader source {file} is not embedded");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
