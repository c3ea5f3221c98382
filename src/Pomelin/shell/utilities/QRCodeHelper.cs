using Pomelin.Engine;
using Pomelin.Engine.Media;
using Pomelin.Engine.Rendering;

namespace Pomelin.Shell;

public static class QRCodeHelper
{
    private static IQrCodeDecoder? s_Decoder;

    static QRCodeHelper()
    {
        StaticState.Register(() => s_Decoder = null);
    }

    /// <summary>The decoder the app's start installs; ZXing's until then.</summary>
    public static IQrCodeDecoder Decoder
    {
        get => s_Decoder ??= new ZXingQrCodeDecoder();
        set => s_Decoder = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The text of the QR code in the texture, or none when there is none to read.</summary>
    public static string? Read(Texture2D tex) => Decoder.Read(tex);
}
