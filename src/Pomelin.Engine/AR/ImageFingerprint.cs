using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.AR;

/// <summary>
/// A picture reduced to a small grey grid with its mean removed and its length normalised, so two pictures can be
/// compared by content: the same picture scores near 1 whatever its resolution or compression, different ones much
/// lower. Tracking matches reference images to prints this way, never by name.
/// </summary>
internal sealed class ImageFingerprint
{
    public const int GridSize = 32;

    /// <summary>Pictures whose grey values vary less than this (of 1) have nothing to track.</summary>
    public const float MinContrast = 0.02f;

    private readonly float[] m_Values;

    private ImageFingerprint(float[] values, float contrast, float aspect)
    {
        m_Values = values;
        Contrast = contrast;
        Aspect = aspect;
    }

    /// <summary>Standard deviation of the grey grid (0 for a plain picture).</summary>
    public float Contrast { get; }

    /// <summary>Width over height.</summary>
    public float Aspect { get; }

    public bool HasDetail => Contrast >= MinContrast;

    public static ImageFingerprint Of(Texture2D image)
    {
        var pixels = image.Pixels;
        int w = image.Width, h = image.Height;
        var values = new float[GridSize * GridSize];
        for (var gy = 0; gy < GridSize; gy++)
        {
            var y0 = gy * h / GridSize;
            var y1 = Math.Max(y0 + 1, (gy + 1) * h / GridSize);
            for (var gx = 0; gx < GridSize; gx++)
            {
                var x0 = gx * w / GridSize;
                var x1 = Math.Max(x0 + 1, (gx + 1) * w / GridSize);
                var sum = 0f;
                for (var y = y0; y < y1; y++)
                {
                    for (var x = x0; x < x1; x++)
                    {
                        sum += Grey(pixels[y * w + x]);
                    }
                }
                values[gy * GridSize + gx] = sum / ((y1 - y0) * (x1 - x0));
            }
        }
        var mean = values.Average();
        var squares = 0f;
        for (var i = 0; i < values.Length; i++)
        {
            values[i] -= mean;
            squares += values[i] * values[i];
        }
        var length = MathF.Sqrt(squares);
        if (length > 0)
        {
            for (var i = 0; i < values.Length; i++)
            {
                values[i] /= length;
            }
        }
        return new ImageFingerprint(values, MathF.Sqrt(squares / values.Length), (float)w / h);
    }

    /// <summary>Correlation of the two grids, -1 to 1; 0 when either picture is plain or the shapes differ.</summary>
    public float Similarity(ImageFingerprint other)
    {
        if (!HasDetail || !other.HasDetail || MathF.Abs(MathF.Log(Aspect / other.Aspect)) > 0.1f)
        {
            return 0f;
        }
        var dot = 0f;
        for (var i = 0; i < m_Values.Length; i++)
        {
            dot += m_Values[i] * other.m_Values[i];
        }
        return dot;
    }

    // Prints are on white paper, so transparency shows white.
    private static float Grey(Color32 c)
    {
        var a = c.A / 255f;
        var grey = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
        return grey * a + (1 - a);
    }
}
