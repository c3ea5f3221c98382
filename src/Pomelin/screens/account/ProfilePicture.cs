using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;

namespace Pomelin.Screens.Account;

/// <summary>
/// The rules for the account's picture: the file name it is kept under in the data folder, and the limits a picture
/// must keep before it is decoded.
/// </summary>
public static class ProfilePicture
{
    public const string FILE_SUFFIX = "-profile-icon";
    public const string DEFAULT_EXTENSION = ".png";

    /// <summary>The most bytes of a picture file that is decoded.</summary>
    public const long MAX_FILE_BYTES = 20L * 1024 * 1024;

    /// <summary>The widest and highest picture that is decoded.</summary>
    public const int MAX_SIDE = 4096;

    /// <summary>The extensions a picture is kept under: the formats the app can decode.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".png", ".jpg", ".jpeg"];

    /// <summary>What the photo picker offers: every image type the pickers know, which are the ones the app decodes.</summary>
    public const string PICKER_MIME_TYPE = "image/*";

    /// <summary>
    /// The file name of the account's picture: the account name with every path separator replaced, so it stays one
    /// plain name inside the data folder, "-profile-icon", and the lower-cased extension of the address's path (its
    /// query left out) when it is one the app decodes, else ".png".
    /// </summary>
    public static string FileName(string accountName, string pictureUrl)
    {
        ArgumentNullException.ThrowIfNull(accountName);
        ArgumentNullException.ThrowIfNull(pictureUrl);
        var path = Uri.TryCreate(pictureUrl, UriKind.Absolute, out var address) ? address.AbsolutePath : pictureUrl.Split('?', '#')[0];
        var extension = Path.GetExtension(path[(path.LastIndexOf('/') + 1)..]).ToLowerInvariant();
        if (!Extensions.Contains(extension))
        {
            extension = DEFAULT_EXTENSION;
        }
        // Separators and escapes would let the name choose another folder; they become plain characters.
        var plain = accountName.Replace('/', '_').Replace('\\', '_').Replace('%', '_');
        return SafePath.ToFileName(plain + FILE_SUFFIX + extension);
    }

    /// <summary>
    /// Decodes a picture file whose size and declared pixels keep the limits; throws <see cref="InvalidDataException"/>
    /// for anything larger, anything that is not a PNG or JPEG, or broken data, before any large decode.
    /// </summary>
    public static Texture2D Decode(string path)
    {
        var length = new FileInfo(path).Length;
        if (length > MAX_FILE_BYTES)
        {
            throw new InvalidDataException($"The picture is {length} bytes, more than {MAX_FILE_BYTES}.");
        }
        var bytes = File.ReadAllBytes(path);
        var size = Texture2D.ReadSize(bytes) ?? throw new InvalidDataException("The file is not a PNG or JPEG picture.");
        if (size.Width > MAX_SIDE || size.Height > MAX_SIDE)
        {
            throw new InvalidDataException($"The picture is {size.Width} x {size.Height} pixels, more than {MAX_SIDE} x {MAX_SIDE}.");
        }
        return Texture2D.Decode(bytes, Path.GetFileNameWithoutExtension(path));
    }
}
