using System.Text;

namespace Pomelin.Engine.Storage;

/// <summary>
/// Writes a file so that readers see either the old or the new contents, never a part: the contents go to a temporary
/// file beside it, reach the disk, and then replace the file by a rename.
/// </summary>
public static class AtomicFile
{
    /// <summary>How the temporary file beside the target starts; the rest of its name is 32 hexadecimal digits.</summary>
    public const string TemporaryPrefix = ".tmp-";

    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Replaces the file with <paramref name="contents"/> in UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string contents, UnixFileMode? mode = null)
    {
        ArgumentNullException.ThrowIfNull(contents);
        WriteAllBytes(path, s_Utf8.GetBytes(contents), mode);
    }

    /// <summary>Replaces the file with <paramref name="bytes"/>.</summary>
    public static void WriteAllBytes(string path, byte[] bytes, UnixFileMode? mode = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes), mode);
    }

    /// <summary>
    /// Replaces the file with what <paramref name="writeContents"/> writes. When it throws, the file is left as it was
    /// and the exception passes on. <paramref name="mode"/> is the new file's permission, set from its creation on.
    /// </summary>
    public static void Write(string path, Action<Stream> writeContents, UnixFileMode? mode = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(writeContents);

        var target = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(target)
            ?? throw new ArgumentException("A file path is needed, not a root folder.", nameof(path));
        // A short name of its own, so a target name of the longest allowed length still leaves room.
        var temporary = Path.Combine(folder, TemporaryPrefix + Guid.NewGuid().ToString("N"));

        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } unixMode)
        {
            if (OperatingSystem.IsWindows())
            {
                throw new PlatformNotSupportedException("Unix file modes need a Unix system.");
            }
            options.UnixCreateMode = unixMode;
        }

        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                writeContents(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Whether <paramref name="name"/> is the name of one of our temporary files.</summary>
    public static bool IsTemporaryName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Length == TemporaryPrefix.Length + 32 && name.StartsWith(TemporaryPrefix, StringComparison.Ordinal) &&
               !name.AsSpan(TemporaryPrefix.Length).ContainsAnyExcept("0123456789abcdef");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // The original failure is the one worth reporting.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
