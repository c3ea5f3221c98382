/*
 * Selects the node property a channel drives, which fixes the stride of its Values.
 */
namespace Pomelin.Engine.Import.Model;

public enum AnimationPath
{
    Translation,
    Rotation,
    Scale,
    Weights,
}
