using System.Globalization;

namespace Pomelin.Shell;

/// <summary>Byte counts as text and deletion of folder trees.</summary>
public static class FileUtils
{
    private static readonly string[] s_Units = { "B", "KB", "MB", "GB", "TB", "PB", "EB" };

    /// <summary>
    /// The count in the largest unit of 1024 that keeps it at least 1, rounded to one decimal (ties to even), without a
    /// trailing ".0": 1536 is "1.5KB", 1048575 is "1024KB", 0 is "0B". Exact for every 64-bit value.
    /// </summary>
    public static string BytesToString(long byteCount)
    {
        if (byteCount == 0)
        {
            return "0B";
        }
        // The magnitude as unsigned, so long.MinValue has one too.
        var magnitude = byteCount < 0 ? (ulong)(-(byteCount + 1)) + 1 : (ulong)byteCount;
        var unit = 0;
        while (unit < s_Units.Length - 1 && magnitude >> (10 * (unit + 1)) != 0)
        {
            unit++;
        }

        // Tenths of the unit, rounded half to even, in integers wide enough for magnitude × 10.
        var divisor = (UInt128)1 << (10 * unit);
        var scaled = (UInt128)magnitude * 10;
        var tenths = scaled / divisor;
        var remainder = scaled % divisor;
        if (remainder * 2 > divisor || (remainder * 2 == divisor && tenths % 2 == 1))
        {
            tenths++;
        }

        var whole = (tenths / 10).ToString(CultureInfo.InvariantCulture);
        var fraction = (int)(tenths % 10);
        var number = fraction == 0 ? whole : whole + "." + fraction.ToString(CultureInfo.InvariantCulture);
        return (byteCount < 0 ? "-" : "") + number + s_Units[unit];
    }

    /// <summary>
    /// Deletes the folder and everything in it. A symbolic link is removed itself and never followed, so nothing
    /// outside the tree is touched; a link given as <paramref name="target"/> is only unlinked.
    /// </summary>
    public static void DeleteDirectory(string target)
    {
        var folder = new DirectoryInfo(target);
        if (folder.LinkTarget is not null)
        {
            File.Delete(folder.FullName);
            return;
        }
        var entries = folder.GetFileSystemInfos();
        foreach (var entry in entries.Where(e => e is FileInfo || e.LinkTarget is not null))
        {
            if (entry.LinkTarget is null)
            {
                entry.Attributes = FileAttributes.Normal;
            }
            // Unlinks a link to a folder as well.
            File.Delete(entry.FullName);
        }
        foreach (var subfolder in entries.OfType<DirectoryInfo>().Where(d => d.LinkTarget is null))
        {
            DeleteDirectory(subfolder.FullName);
        }
        folder.Delete();
    }
}
