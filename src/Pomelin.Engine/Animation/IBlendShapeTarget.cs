namespace Pomelin.Engine.Animation;

/// <summary>
/// Something with named morph targets (blend shapes) that expressions drive; the skinned mesh renderer
/// implements it. Weights run from 0 (none) to 1 (the full morph target).
/// </summary>
public interface IBlendShapeTarget
{
    int BlendShapeCount { get; }

    string GetBlendShapeName(int index);

    float GetBlendShapeWeight(int index);

    void SetBlendShapeWeight(int index, float weight);
}
