using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Media;

/// <summary>Finds a QR code in a picture and reads its text.</summary>
public interface IQrCodeDecoder
{
    /// <summary>The decoded text, or none when no readable code is found.</summary>
    string? Read(Texture2D image);
}
