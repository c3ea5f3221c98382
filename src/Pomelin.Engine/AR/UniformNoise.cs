namespace Pomelin.Engine.AR;

/// <summary>Seeded noise spread evenly between -halfWidth and halfWidth, so tests can bound what tracking reports.</summary>
internal static class UniformNoise
{
    public static float Draw(Random random, float halfWidth) => halfWidth * (2 * (float)random.NextDouble() - 1);
}
