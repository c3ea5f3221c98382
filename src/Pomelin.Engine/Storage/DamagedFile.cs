using System.Globalization;

namespace Pomelin.Engine.Storage;

/// <summary>
/// Moves a stored file that can no longer be read out of the way, so that the app can start afresh without losing it:
/// the file stays beside the original as "NAME.damaged-YYYYMMDDTHHMMSSZ" (UTC), for the user or support to look at.
/// </summary>
public static class DamagedFile
{
    public const string Marker = ".damaged-";

    /// <summary>
    /// Renames <paramref name="path"/>, and each file named <paramref name="path"/> + one of
    /// <paramref name="companionSuffixes"/> that exists, to the kept name. Returns the kept path of the file itself.
    /// </summary>
    public static string SetAside(string path, params string[] companionSuffixes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(companionSuffixes);

        var stamp = WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var kept = FreeName(path + Marker + stamp, companionSuffixes);
        File.Move(path, kept);
        foreach (var suffix in companionSuffixes)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, kept + suffix);
            }
        }
        return kept;
    }

    // A second damaged file within the same second gets "-2", "-3", ... rather than replacing the first.
    private static string FreeName(string wanted, string[] companionSuffixes)
    {
        var candidate = wanted;
        for (var n = 2; Taken(candidate, companionSuffixes); n++)
        {
            candidate = wanted + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        return candidate;
    }

    private static bool Taken(string path, string[] companionSuffixes) =>
        File.Exists(path) || Directory.Exists(path) || companionSuffixes.Any(s => File.Exists(path + s));
}
