namespace Pomelin.Engine.Tests.Net;

/// <summary>Keeps every reported fraction, synchronously, so a test sees them all once the call returns.</summary>
internal sealed class RecordingProgress : IProgress<double>
{
    private readonly object m_Lock = new();
    private readonly List<double> m_Values = new();

    public IReadOnlyList<double> Values
    {
        get
        {
            lock (m_Lock)
            {
                return m_Values.ToArray();
            }
        }
    }

    public void Report(double value)
    {
        lock (m_Lock)
        {
            m_Values.Add(value);
        }
    }

    /// <summary>Asserts the fractions rose strictly, stayed within [0, 1] and ended at exactly 1.</summary>
    public void AssertReachedOne()
    {
        var values = Values;
        Assert.NotEmpty(values);
        Assert.Equal(1.0, values[^1]);
        Assert.All(values, v => Assert.InRange(v, 0.0, 1.0));
        for (var i = 1; i < values.Count; i++)
        {
            Assert.True(values[i] > values[i - 1], $"progress went from {values[i - 1]} to {values[i]}");
        }
    }
}
