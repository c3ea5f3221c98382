namespace Pomelin.Engine.Rendering;

/// <summary>Shadow map sizes: 512, 1024, 2048 and 4096 pixels square.</summary>
public enum ShadowResolution
{
    Low,
    Medium,
    High,
    VeryHigh,
}
