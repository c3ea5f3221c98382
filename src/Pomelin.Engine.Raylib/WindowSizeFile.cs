using System.Globalization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Raylib;

/// <summary>
/// The size a person left the window at, kept in a one-line file ("540x960") so the next window opens at it. What
/// the file holds is checked: anything but two whole numbers in a sane range is ignored, and a file that cannot be
/// written costs only the remembering.
/// </summary>
public static class WindowSizeFile
{
    public const int MinimumSide = 100;
    public const int MaximumSide = 16384;

    /// <summary>The remembered size, or none when there is no file or it does not hold a sane size.</summary>
    public static (int Width, int Height)? Read(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 64)
            {
                return null;
            }
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The remembered window size in {path} could not be read ({e.Message}); the window opens at its default size.");
            return null;
        }
        var parts = text.Split('x');
        if (parts.Length == 2 && Side(parts[0]) is { } width && Side(parts[1]) is { } height)
        {
            return (width, height);
        }
        Log.Warning($"The remembered window size in {path} is not a size; the window opens at its default size.");
        return null;
    }

    /// <summary>Keeps the size; the file is replaced whole, never left half-written.</summary>
    public static void Write(string path, int width, int height)
    {
        if (width < MinimumSide || height < MinimumSide || width > MaximumSide || height > MaximumSide)
        {
            return;
        }
        var temporary = path + ".new";
        try
        {
            AppFolders.CreatePrivateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(temporary, string.Create(CultureInfo.InvariantCulture, $"{width}x{height}\n"));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window size could not be remembered in {path} ({e.Message}).");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // A leftover ".new" file is replaced by the next write.
            }
        }
    }

    private static int? Side(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
        && value is >= MinimumSide and <= MaximumSide ? value : null;
}
