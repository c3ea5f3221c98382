namespace Pomelin.Engine.Import.Vrm;

/// <summary>
/// An expression's pull on one morph target, weight 0 to 1 (VRM 0.x weights of 0 to 100 are divided by 100).
/// VRM 0.x binds name a mesh (<see cref="Node"/> is -1); VRM 1.0 binds name a node (and its mesh).
/// </summary>
public sealed record MorphTargetBind(int Mesh, int Node, int MorphTarget, float Weight);
