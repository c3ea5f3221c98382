namespace Pomelin.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel rays along the light object's forward (+Z), like the sun.</summary>
    Directional,
}
