namespace Pomelin.Engine.Storage;

/// <summary>
/// Finds out whether a folder can hold the app's files, and if not, why: the folder is made when missing, listed, and a
/// one-byte file is written to the disk in it and removed again. The system's own error names the cause (full,
/// read-only, not allowed), which a library between the app and the disk often reduces to "I/O error".
/// </summary>
public static class FolderCheck
{
    /// <summary>None when the folder can be made, read and written; else the first thing that failed.</summary>
    public static StorageFault? Check(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        return Try(folder, StorageAccess.CreateFolder, () => AppFolders.CreatePrivateFolder(folder))
            ?? Try(folder, StorageAccess.Read, () => Directory.EnumerateFileSystemEntries(folder).Any())
            ?? Try(folder, StorageAccess.Write, () => WriteProbe(folder));
    }

    /// <summary>
    /// What a failed operation on a file in <paramref name="folder"/> means: the check's finding when the folder
    /// itself fails it, else the failure's own cause.
    /// </summary>
    public static StorageFault Explain(string folder, StorageAccess access, Exception failure) =>
        Check(folder) ?? StorageFault.Of(folder, access, failure);

    private static StorageFault? Try(string folder, StorageAccess access, Action operation)
    {
        try
        {
            operation();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return StorageFault.Of(folder, access, e);
        }
    }

    // A name of AtomicFile's temporary kind, so a process killed right here leaves a file the next start removes.
    private static void WriteProbe(string folder)
    {
        var probe = Path.Combine(folder, AtomicFile.TemporaryPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.WriteByte(0);
                // A file system that allocates late reports a full disk only here.
                stream.Flush(flushToDisk: true);
            }
        }
        finally
        {
            TryDelete(probe);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What the write found is the answer; a probe left behind goes with the next start's leftovers.
        }
    }
}
