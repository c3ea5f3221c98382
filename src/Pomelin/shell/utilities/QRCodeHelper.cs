using Pomelin.Engine.Media;
using Pomelin.Engine.Rendering;

namespace Pomelin.Shell;

public static class QRCodeHelper
{
    /// <summary>The text of the QR code in the texture, or none when there is none to read.</summary>
    public static string? Read(Texture2D tex) => QrCodeReader.Read(tex);
}
