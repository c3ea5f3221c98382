using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;

namespace Pomelin.Viewer;

/// <summary>Sways the built-in figure's bones and breathes its blend shape, so skinning and morphing can be seen working.</summary>
public sealed class FigureMotion : Behaviour
{
    protected override void Update()
    {
        if (GetComponent<SkinnedMeshRenderer>() is not { } figure)
        {
            return;
        }
        var t = (float)Time.Elapsed;
        var bones = figure.Bones;
        for (var i = 1; i < bones.Length; i++)
        {
            if (bones[i] is { } bone)
            {
                bone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f * MathF.Sin(t * 1.3f + i));
            }
        }
        if (figure.BlendShapeCount > 0)
        {
            figure.SetBlendShapeWeight(0, 0.5f + 0.5f * MathF.Sin(t * 2f));
        }
    }
}
