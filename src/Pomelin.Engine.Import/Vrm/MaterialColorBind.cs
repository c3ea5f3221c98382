using System.Numerics;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>
/// An expression's change of a material colour. <see cref="Type"/> is the VRM 1.0 name ("color", "emissionColor",
/// "shadeColor", "matcapColor", "rimColor", "outlineColor"); a VRM 0.x property name is mapped onto it
/// ("_Color" is "color"), and an unknown one is kept as it stands.
/// </summary>
public sealed record MaterialColorBind(int Material, string Type, Vector4 TargetValue);
