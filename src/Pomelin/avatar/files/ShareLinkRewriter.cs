namespace Pomelin.Avatar.Files;

/// <summary>Turns the share links of the configured cloud-drive and file-sharing hosts into direct downloads.</summary>
public static class ShareLinkRewriter
{
    /// <summary>
    /// The address to download from: a cloud-drive link "/file/d/{id}/..." becomes "https://{host}/uc?id={id}&amp;export=download&amp;confirm=t",
    /// a file-sharing link whose last query parameter is "dl=0" gets "dl=1"; any other address is left as it is.
    /// </summary>
    public static string Rewrite(Uri url, ModelFileSettings settings)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(settings);
        var segments = url.Segments;
        if (IsHost(url, settings.CloudDriveHost) && segments.Length >= 4 &&
            segments[0] == "/" && segments[1] == "file/" && segments[2] == "d/")
        {
            // The id is put back escaped, so it cannot add query parameters of its own.
            var id = Uri.EscapeDataString(Uri.UnescapeDataString(segments[3].TrimEnd('/')));
            return $"https://{url.Host}/uc?id={id}&export=download&confirm=t";
        }
        var original = url.OriginalString.Trim();
        if (IsHost(url, settings.FileSharingHost) && url.Fragment.Length == 0 && url.Query.Length > 0 &&
            (url.Query.EndsWith("?dl=0", StringComparison.Ordinal) || url.Query.EndsWith("&dl=0", StringComparison.Ordinal)) &&
            original.EndsWith("dl=0", StringComparison.Ordinal))
        {
            return original[..^1] + "1";
        }
        return original;
    }

    private static bool IsHost(Uri url, string host) =>
        host.Length > 0 && string.Equals(url.Host, host, StringComparison.OrdinalIgnoreCase);
}
