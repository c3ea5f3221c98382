/*
 * Maps UVs outside 0 to 1: at 1.25, Repeat samples 0.25, Mirror 0.75 and Clamp the edge.
 */
namespace Pomelin.Engine.Import.Model;

public enum TextureWrap
{
    Repeat,
    Clamp,
    Mirror,
}
