using System.Numerics;

namespace Pomelin.Engine.Animation;

/// <summary>One node of an imported node tree: its name, its parent's index (-1 for a root) and its rest transform.</summary>
public sealed record SkeletonNode(string Name, int Parent, Vector3 LocalPosition, Quaternion LocalRotation, Vector3 LocalScale);
