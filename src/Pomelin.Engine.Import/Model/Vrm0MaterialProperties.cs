using System.Numerics;

namespace Pomelin.Engine.Import.Model;

/// <summary>
/// A VRM 0.x material's entry of "materialProperties": the shader it was made for ("VRM/MToon",
/// "VRM/UnlitTransparentZWrite", ...) and its property values under the shader's own names ("_ShadeShift", "_Color").
/// Texture properties hold texture indices.
/// </summary>
public sealed class Vrm0MaterialProperties
{
    public string Shader { get; set; } = "";

    public int RenderQueue { get; set; } = -1;

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Vector4> Vectors { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> Textures { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, bool> Keywords { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Tags { get; } = new(StringComparer.Ordinal);
}
