namespace Pomelin.Engine.Rendering;

/// <summary>Up to four bones that move one vertex, by index into the renderer's bones, with their weights.</summary>
public readonly record struct BoneWeight(
    int BoneIndex0, float Weight0,
    int BoneIndex1 = 0, float Weight1 = 0,
    int BoneIndex2 = 0, float Weight2 = 0,
    int BoneIndex3 = 0, float Weight3 = 0);
