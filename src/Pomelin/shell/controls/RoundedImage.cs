using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.UI.Controls;

namespace Pomelin.Shell;

/// <summary>
/// The rounded-corner look of a picture: (width, height, corner radius, 0) under the name the dialog sets it by.
/// The toolkit's image draws the corners.
/// </summary>
public sealed class RoundedImage : Behaviour
{
    public const string WIDTH_HEIGHT_RADIUS = "_WidthHeightRadius";

    private Vector4 m_WidthHeightRadius;

    public Vector4 WidthHeightRadius
    {
        get => m_WidthHeightRadius;
        set
        {
            m_WidthHeightRadius = value;
            if (GetComponent<Image>() is { } image)
            {
                image.CornerRadius = value.Z;
            }
        }
    }

    public void SetVector(string name, Vector4 value)
    {
        if (name != WIDTH_HEIGHT_RADIUS)
        {
            throw new ArgumentException($"a rounded image has no property \"{name}\"", nameof(name));
        }
        WidthHeightRadius = value;
    }
}
