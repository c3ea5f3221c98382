namespace Pomelin.Engine.Animation;

public enum LookAtType
{
    /// <summary>Turns the eye bones.</summary>
    Bone,
    /// <summary>Drives the LookUp, LookDown, LookLeft and LookRight expressions.</summary>
    BlendShape,
}
