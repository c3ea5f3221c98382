using System.Numerics;

namespace Pomelin.ContentBuilder.Models;

/// <summary>A node of a model: parent index (-1 for a scene root) and its rest pose relative to the parent.</summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Translation)
{
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
}
