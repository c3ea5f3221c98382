using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Shell;

namespace Pomelin.Avatar.Adjust;

/// <summary>The avatar room's backdrop: a wall and a ground painted in the avatar's colour.</summary>
public class AvatarRoom : Behaviour
{
    public GameObject? ground;
    public GameObject? wall;

    /// <summary>The wall gets the colour's main material, the ground its ground material.</summary>
    public void Switch(BasicColor color)
    {
        ArgumentNullException.ThrowIfNull(color);
        Paint(wall, BasicColor.UsingType.Main, color.Color);
        Paint(ground, BasicColor.UsingType.Ground, color.Color);
    }

    private static void Paint(GameObject? part, BasicColor.UsingType use, BasicColor.Kind kind)
    {
        var renderer = part?.GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"The avatar room has no {use} surface with a mesh renderer.");
        var material = MaterialManager.GetColorMaterial(use, kind);
        if (material is null)
        {
            Log.Warning($"AvatarRoom: no material for {use}, {kind}; the room keeps its colour");
            return;
        }
        renderer.SharedMaterials = [material];
    }
}
