using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pomelin.Engine.Import.Fbx;

/// <summary>
/// Runs the FBX importer program (Pomelin.FbxImport) on an FBX file in a child process with a time-out and an
/// address-space limit, and returns the GLB it wrote. A native crash, a hang or a runaway allocation on a hostile
/// file ends the child, never the app. Each failure of the child is reported as
/// <see cref="ImportFailureReason.FbxUnreadable"/> with its cause (the child's own reason when it refused the file);
/// a program that is missing or does not start is <see cref="ImportFailureReason.FbxImportFailed"/>.
/// </summary>
internal static class FbxProcessImporter
{
    private const string ProgramName = "Pomelin.FbxImport.dll";

    // The child's exit code for a file it read and refused; its reason is the last line of its error output.
    private const int RefusedExitCode = 3;

    // A reason longer than this is cut: it is shown in a dialog.
    private const int MaxReasonLength = 300;

    /// <summary>Where the build puts the program: a folder of its own beside this assembly.</summary>
    public static string DefaultProgramPath => Path.Combine(AppContext.BaseDirectory, "fbximport", ProgramName);

    /// <summary>Converts the FBX file into a GLB file in <paramref name="outputFolder"/> and gives its path.</summary>
    public static string Convert(string fbxPath, string outputFolder, ModelImportOptions options, CancellationToken cancel)
    {
        var program = options.FbxImporterPath ?? DefaultProgramPath;
        if (!File.Exists(program))
        {
            throw Failed($"The FBX importer program is missing (looked for \"{program}\").");
        }
        if (!File.Exists(fbxPath))
        {
            throw new ModelImportException(ImportFailureReason.FileUnreadable, $"The model file \"{Path.GetFileName(fbxPath)}\" does not exist.");
        }
        if (new FileInfo(fbxPath).Length > options.Limits.MaxModelFileBytes)
        {
            throw new ModelImportException(ImportFailureReason.LimitExceeded, "The FBX file is larger than the importer's limit.");
        }
        var output = Path.Combine(Path.GetFullPath(outputFolder), $"fbx-{Guid.NewGuid():N}.glb");
        var memory = options.Limits.FbxMaxMemoryBytes;

        var start = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // The kernel enforces the memory cap (RLIMIT_AS) through util-linux's prlimit, given as an argument list.
        var dotnet = DotnetHost();
        if (File.Exists("/usr/bin/prlimit"))
        {
            start.FileName = "/usr/bin/prlimit";
            start.ArgumentList.Add($"--as={memory}");
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(dotnet);
        }
        else
        {
            start.FileName = dotnet;
        }
        start.ArgumentList.Add(program);
        start.ArgumentList.Add(Path.GetFullPath(fbxPath));
        start.ArgumentList.Add(output);
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + (memory / 2).ToString("X");

        Process process;
        try
        {
            process = Process.Start(start) ?? throw Failed("The FBX importer could not be started.");
        }
        catch (Win32Exception e)
        {
            throw Failed("The FBX importer could not be started: " + e.Message);
        }
        using (process)
        {
            // Only the last line is kept: earlier lines are warnings, however many the file causes.
            var gate = new object();
            string? lastLine = null;
            process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrWhiteSpace(e.Data))
                {
                    lock (gate)
                    {
                        lastLine = e.Data;
                    }
                }
            };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = Environment.TickCount64 + (long)options.Limits.FbxTimeout.TotalMilliseconds;
            // Waits in short slices so that cancellation is seen, and never past the deadline.
            while (!process.WaitForExit((int)Math.Clamp(deadline - Environment.TickCount64, 0, 100)))
            {
                if (cancel.IsCancellationRequested || Environment.TickCount64 >= deadline)
                {
                    Kill(process);
                    File.Delete(output);
                    cancel.ThrowIfCancellationRequested();
                    throw Unreadable($"reading it took longer than {options.Limits.FbxTimeout.TotalSeconds:0} s.");
                }
            }
            process.WaitForExit();
            if (process.ExitCode != 0 || !File.Exists(output))
            {
                File.Delete(output);
                string? line;
                lock (gate)
                {
                    line = lastLine;
                }
                throw Unreadable(process.ExitCode == RefusedExitCode && Shown(line) is { } reason
                    ? reason
                    : $"the importer stopped without finishing it (exit code {process.ExitCode}).");
            }
        }
        return output;
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // It ended by itself meanwhile.
        }
    }

    // The dotnet host of the runtime we run on: <root>/shared/Microsoft.NETCore.App/<version>/ -> <root>/dotnet.
    private static string DotnetHost()
    {
        var runtime = RuntimeEnvironment.GetRuntimeDirectory().TrimEnd(Path.DirectorySeparatorChar);
        var root = Directory.GetParent(runtime)?.Parent?.Parent?.FullName;
        var host = root is null ? null : Path.Combine(root, "dotnet");
        return host is not null && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>The line without control characters and cut to a length a dialog can show.</summary>
    private static string? Shown(string? line)
    {
        if (line is null)
        {
            return null;
        }
        var clean = new string(line.Trim().Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return clean.Length <= MaxReasonLength ? clean : clean[..MaxReasonLength] + "…";
    }

    private static ModelImportException Failed(string message) => new(ImportFailureReason.FbxImportFailed, message);

    private static ModelImportException Unreadable(string reason) =>
        new(ImportFailureReason.FbxUnreadable, "This FBX file could not be read: " + reason) { Detail = reason };
}
