namespace Pomelin.Avatar.Adjust;

/// <summary>The motion an avatar plays when it first touches the ground after appearing.</summary>
public static class LandingMotion
{
    /// <summary>By a uniform number in [0, 1]: half "StandardLanding", then "WaveArms", "SmartLanding", rarely "FallDown".</summary>
    public static string Pick(double r) => r switch
    {
        <= 0.5 => "StandardLanding",
        <= 0.8 => "WaveArms",
        <= 0.95 => "SmartLanding",
        _ => "FallDown",
    };
}
