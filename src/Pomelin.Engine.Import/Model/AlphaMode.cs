/*
 * Decides how a material's alpha is used; Mask compares it with AlphaCutoff.
 */
namespace Pomelin.Engine.Import.Model;

public enum AlphaMode
{
    Opaque,
    Mask,
    Blend,
}
