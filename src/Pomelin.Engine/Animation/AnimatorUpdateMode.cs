namespace Pomelin.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time.</summary>
    Normal,
    /// <summary>Unscaled frame time, so the animator runs on while the game is paused.</summary>
    UnscaledTime,
}
