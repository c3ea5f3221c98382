namespace Pomelin.ContentBuilder;

/// <summary>
/// A small deterministic random source (xorshift32). Its sequence is fixed by this code, not by a runtime
/// library, so the content stays byte-identical across runtime versions.
/// </summary>
public sealed class Seeded
{
    /// <summary>The seed every generated file starts from (mixed with a per-file salt).</summary>
    public const uint ContentSeed = 13;

    private uint m_State;

    public Seeded(uint salt)
    {
        m_State = unchecked((ContentSeed * 2654435761u) ^ (salt * 40503u)) | 1u;
    }

    public uint NextUInt()
    {
        m_State ^= m_State << 13;
        m_State ^= m_State >> 17;
        m_State ^= m_State << 5;
        return m_State;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) / 16777216f;

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => NextFloat() * 2 - 1;
}
