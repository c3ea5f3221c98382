using Pomelin.Engine;

namespace Pomelin.Avatar.Motion;

/// <summary>
/// The bass guitar, held with both hands: the object is placed at half the avatar's size factor while the instrument
/// part doubles its own scale, so the instrument stays at full size and the rest shrinks by half.
/// </summary>
public sealed class BassGuitarLoader : RLHandMiddlePositionLoader
{
    public const string InstrumentPart = "BassGuitar_cl.010";

    protected override float ScaleFactor => 0.5f;

    protected override void Shape(GameObject prop)
    {
        var part = prop.Transform.FindDescendant(InstrumentPart)
            ?? throw new InvalidOperationException($"The bass guitar '{prop.Name}' has no part '{InstrumentPart}'.");
        part.LocalScale *= 2f;
    }
}
