namespace Pomelin.Engine.Animation;

/// <summary>Maps a gaze angle (degrees, up to <see cref="InputMaxDegrees"/>) linearly onto an output up to <see cref="OutputScale"/>.</summary>
public sealed record LookAtRangeMap(float InputMaxDegrees = 90, float OutputScale = 10)
{
    public float Map(float degrees)
    {
        if (!(InputMaxDegrees > 0))
        {
            return 0;
        }
        return Math.Clamp(MathF.Abs(degrees), 0, InputMaxDegrees) / InputMaxDegrees * OutputScale;
    }
}
