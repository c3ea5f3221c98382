namespace Pomelin.Engine;

/// <summary>Uniform random draws, offered as a service so that a test can seed them.</summary>
public interface IRandomSource
{
    /// <summary>A value in [0, 1).</summary>
    float Value();

    /// <summary>A whole number in [0, <paramref name="count"/>).</summary>
    int Index(int count);
}

/// <summary>Draws from <see cref="System.Random"/>, seeded for a repeatable run or not.</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random m_Random;

    public SeededRandom() => m_Random = new Random();

    public SeededRandom(int seed) => m_Random = new Random(seed);

    public float Value() => m_Random.NextSingle();

    public int Index(int count) => m_Random.Next(count);
}

public static class RandomSourceExtensions
{
    /// <summary>A value in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float Range(this IRandomSource random, float min, float max) => min + (max - min) * random.Value();

    /// <summary>A point inside the unit ball, drawn by rejection so that every point is as likely.</summary>
    public static System.Numerics.Vector3 InsideUnitSphere(this IRandomSource random)
    {
        while (true)
        {
            var p = new System.Numerics.Vector3(random.Value() * 2 - 1, random.Value() * 2 - 1, random.Value() * 2 - 1);
            if (p.LengthSquared() <= 1)
            {
                return p;
            }
        }
    }
}
