namespace Pomelin.Engine.Import.Model;

/// <summary>The four joints that influence one skinned vertex.</summary>
public readonly record struct JointIndices(int J0, int J1, int J2, int J3)
{
    public int this[int i] => i switch { 0 => J0, 1 => J1, 2 => J2, 3 => J3, _ => throw new ArgumentOutOfRangeException(nameof(i)) };
}
