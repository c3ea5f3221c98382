using Pomelin.Engine.Animation;

namespace Pomelin.TestSupport;

/// <summary>Named blend shapes that only remember their weights, in place of a skinned mesh.</summary>
public sealed class FakeBlendShapeTarget(params string[] names) : IBlendShapeTarget
{
    private readonly float[] m_Weights = new float[names.Length];

    public int BlendShapeCount => names.Length;
    public string GetBlendShapeName(int index) => names[index];
    public float GetBlendShapeWeight(int index) => m_Weights[index];
    public void SetBlendShapeWeight(int index, float weight) => m_Weights[index] = weight;

    public float this[string name] => m_Weights[Array.IndexOf(names, name)];
}
