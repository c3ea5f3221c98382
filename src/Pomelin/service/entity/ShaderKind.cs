namespace Pomelin.Service.Entity;

/// <summary>The shader applied to an avatar, stored with it by number.</summary>
public enum ShaderKind
{
    Standard = 0,
    Unlit = 1,
    MToon = 2,
    VertexColor = 3,

    /// <summary>An avatar whose shader cannot be switched.</summary>
    None = 4,
}
