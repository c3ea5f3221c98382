using System.Numerics;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>An expression's change of a material's main texture scale and offset.</summary>
public sealed record TextureTransformBind(int Material, Vector2 Scale, Vector2 Offset);
