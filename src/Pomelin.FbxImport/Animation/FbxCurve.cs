using Pomelin.FbxImport.Document;

namespace Pomelin.FbxImport.Animation;

/// <summary>
/// One AnimationCurve: keys (KeyTime in FBX ticks, KeyValueFloat) and, shared by runs of keys (KeyAttrRefCount),
/// their interpolation (KeyAttrFlags) and tangents (KeyAttrDataFloat: right slope, next key's left slope, packed
/// weights, packed velocities). Cubic segments are Bézier curves in time and value, as the authoring tools draw them;
/// before the first and after the last key the curve holds its value.
/// </summary>
internal sealed class FbxCurve
{
    /// <summary>FBX time units per second.</summary>
    public const double TicksPerSecond = 46186158000;

    private const int Constant = 0x2;
    private const int Linear = 0x4;
    private const int ConstantNext = 0x100;
    private const int WeightedRight = 0x1000000;
    private const int WeightedNextLeft = 0x2000000;
    private const float DefaultWeight = 1f / 3;

    private readonly double[] m_Times;
    private readonly double[] m_Values;
    private readonly Segment[] m_Segments;

    private FbxCurve(double[] times, double[] values, Segment[] segments)
    {
        m_Times = times;
        m_Values = values;
        m_Segments = segments;
    }

    public double FirstTime => m_Times[0];

    public double LastTime => m_Times[^1];

    /// <summary>The curve of an AnimationCurve record, or null when it has no keys or its arrays disagree.</summary>
    public static FbxCurve? Read(FbxElement curve)
    {
        var ticks = curve.Doubles("KeyTime");
        var values = curve.Doubles("KeyValueFloat");
        if (ticks is null || values is null || ticks.Length == 0 || ticks.Length != values.Length ||
            values.Any(v => !double.IsFinite(v)))
        {
            return null;
        }
        var times = Array.ConvertAll(ticks, t => t / TicksPerSecond);
        for (var i = 1; i < times.Length; i++)
        {
            if (!(times[i] > times[i - 1]))
            {
                return null;
            }
        }
        return new FbxCurve(times, values, Segments(curve, times.Length));
    }

    public double Evaluate(double time)
    {
        if (time <= m_Times[0])
        {
            return m_Values[0];
        }
        if (time >= m_Times[^1])
        {
            return m_Values[^1];
        }
        var next = Array.BinarySearch(m_Times, time);
        if (next >= 0)
        {
            return m_Values[next];
        }
        next = ~next;
        var k = next - 1;
        var (t0, t1, v0, v1) = (m_Times[k], m_Times[next], m_Values[k], m_Values[next]);
        var s = m_Segments[k];
        if ((s.Flags & Constant) != 0)
        {
            return (s.Flags & ConstantNext) != 0 ? v1 : v0;
        }
        var u = (time - t0) / (t1 - t0);
        if ((s.Flags & Linear) != 0)
        {
            return v0 + (v1 - v0) * u;
        }
        // Control points one weight of the segment away from each key, along its tangent.
        var dt = t1 - t0;
        var x1 = s.RightWeight;
        var x2 = 1 - s.NextLeftWeight;
        var y1 = v0 + s.RightSlope * s.RightWeight * dt;
        var y2 = v1 - s.NextLeftSlope * s.NextLeftWeight * dt;
        var p = SolveBezier(x1, x2, u);
        var q = 1 - p;
        return q * q * q * v0 + 3 * q * q * p * y1 + 3 * q * p * p * y2 + p * p * p * v1;
    }

    // The parameter at which the Bézier's time (0, x1, x2, 1) reaches u; monotonic for weights in [0, 1].
    private static double SolveBezier(double x1, double x2, double u)
    {
        double lo = 0, hi = 1;
        for (var i = 0; i < 48; i++)
        {
            var p = (lo + hi) / 2;
            var q = 1 - p;
            var x = 3 * q * q * p * x1 + 3 * q * p * p * x2 + p * p * p;
            if (x < u)
            {
                lo = p;
            }
            else
            {
                hi = p;
            }
        }
        return (lo + hi) / 2;
    }

    private static Segment[] Segments(FbxElement curve, int count)
    {
        var flags = curve.Ints("KeyAttrFlags") ?? [];
        var data = curve.Doubles("KeyAttrDataFloat") ?? [];
        var runs = curve.Ints("KeyAttrRefCount") ?? [];
        var segments = new Segment[count];
        var key = 0;
        for (var run = 0; run < runs.Length && run < flags.Length && data.Length >= (run + 1) * 4 && key < count; run++)
        {
            var segment = Segment.Of(flags[run], data.AsSpan(run * 4, 4));
            for (var i = 0; i < runs[run] && key < count; i++)
            {
                segments[key++] = segment;
            }
        }
        // Keys the attribute runs do not reach are joined by straight lines.
        for (; key < count; key++)
        {
            segments[key] = new Segment(Linear, 0, 0, DefaultWeight, DefaultWeight);
        }
        return segments;
    }

    private readonly record struct Segment(int Flags, double RightSlope, double NextLeftSlope, double RightWeight, double NextLeftWeight)
    {
        public static Segment Of(int flags, ReadOnlySpan<double> data)
        {
            // The weights are two 16-bit fractions (of 9999) stored in the bits of one float.
            var packed = BitConverter.SingleToInt32Bits((float)data[2]);
            var right = (flags & WeightedRight) != 0 ? Math.Clamp((packed & 0xFFFF) / 9999.0, 0, 1) : DefaultWeight;
            var left = (flags & WeightedNextLeft) != 0 ? Math.Clamp(((packed >> 16) & 0xFFFF) / 9999.0, 0, 1) : DefaultWeight;
            return new Segment(flags, Finite(data[0]), Finite(data[1]), right, left);
        }

        private static double Finite(double v) => double.IsFinite(v) ? v : 0;
    }
}
