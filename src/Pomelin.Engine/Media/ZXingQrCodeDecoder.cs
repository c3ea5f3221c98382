using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Media;

/// <summary>The QR decoder on ZXing: QR codes only, trying harder, from the picture's RGBA pixels.</summary>
public sealed class ZXingQrCodeDecoder : IQrCodeDecoder
{
    public string? Read(Texture2D image) => QrCodeReader.Read(image);
}
