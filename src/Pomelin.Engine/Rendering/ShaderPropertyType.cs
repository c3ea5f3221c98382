/*
 * Sorts shader properties by the kind of value they hold, as recorded in ShaderProperty.Type.
 */
namespace Pomelin.Engine.Rendering;

public enum ShaderPropertyType
{
    Color,
    Float,
    Vector,
    Texture,
}
