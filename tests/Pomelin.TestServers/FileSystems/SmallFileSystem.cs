using System.Diagnostics;

namespace Pomelin.TestServers.FileSystems;

/// <summary>
/// A small tmpfs mounted on a fresh folder for one test: a disk that really fills up and a folder that is really
/// read-only, which file modes cannot give a test that runs as root. Mounting needs root's right to mount; where it
/// is missing, <see cref="IsAvailable"/> is false and the tests that need one are skipped.
/// </summary>
public sealed class SmallFileSystem : IDisposable
{
    private const string FillerName = "filler";

    private static readonly Lazy<bool> s_Available = new(Probe);

    private bool m_Disposed;

    private SmallFileSystem(string path)
    {
        Path = path;
    }

    /// <summary>Whether a tmpfs can be mounted here; tried once per process.</summary>
    public static bool IsAvailable => s_Available.Value;

    /// <summary>The folder the file system is mounted on.</summary>
    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/> on <paramref name="folder"/> (made when missing), or on a new temporary folder.</summary>
    public static SmallFileSystem Mount(int kilobytes, string? folder = null)
    {
        var path = folder ?? Directory.CreateTempSubdirectory("pomelin-fs-").FullName;
        Directory.CreateDirectory(path);
        try
        {
            Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0700", "tmpfs", path);
        }
        catch
        {
            if (folder is null)
            {
                Directory.Delete(path);
            }
            throw;
        }
        return new SmallFileSystem(path);
    }

    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Path);

    public void MakeWritable() => Run("mount", "-o", "remount,rw", Path);

    /// <summary>Writes a file that takes every block left, so the next write that needs one fails with ENOSPC.</summary>
    public void Fill()
    {
        var block = new byte[4096];
        using var filler = new FileStream(System.IO.Path.Combine(Path, FillerName), FileMode.Append, FileAccess.Write);
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush(flushToDisk: true);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>Gives back what <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(System.IO.Path.Combine(Path, FillerName));

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        // Lazily, so a file a failed test left open does not keep the mount.
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path);
        }
        catch (IOException)
        {
            // A folder left in the temporary folder is not worth failing a test over.
        }
    }

    private static bool Probe()
    {
        try
        {
            using var probe = Mount(64);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} did not end");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}): {errors.GetAwaiter().GetResult().Trim()}");
        }
    }
}
