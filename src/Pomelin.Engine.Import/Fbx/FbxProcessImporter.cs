using System.ComponentModel;
using System.Runtime.InteropServices;
using Pomelin.Engine.Platform;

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

    private const string Prlimit = "/usr/bin/prlimit";

    // The child's exit code for a file it read and refused; its reason is the last line of its error output.
    private const int RefusedExitCode = 3;

    // A reason longer than this is cut: it is shown in a dialog.
    private const int MaxReasonLength = 300;

    /// <summary>Where the build puts the program: a folder of its own beside this assembly.</summary>
    public static string DefaultProgramPath => Path.Combine(AppContext.BaseDirectory, "fbximport", ProgramName);

    /// <summary>
    /// Converts the FBX file into a GLB file in <paramref name="outputFolder"/> and gives its path. The child's own
    /// temporary files go there too. Cancelling, or the converter's time-out, kills the child.
    /// </summary>
    public static async Task<string> ConvertAsync(string fbxPath, string outputFolder, ModelImportOptions options, CancellationToken cancel)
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
        var folder = Path.GetFullPath(outputFolder);
        var output = Path.Combine(folder, $"fbx-{Guid.NewGuid():N}.glb");
        var memory = options.Limits.FbxMaxMemoryBytes;
        var (executable, arguments) = Command(program, Path.GetFullPath(fbxPath), output, memory);
        var environment = new Dictionary<string, string>
        {
            ["DOTNET_GCHeapHardLimit"] = "0x" + (memory / 2).ToString("X"),
            ["TMPDIR"] = folder,
        };

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(options.Limits.FbxTimeout);
        ProcessExit exit;
        try
        {
            exit = await options.Launcher.RunAsync(executable, arguments, environment, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            File.Delete(output);
            cancel.ThrowIfCancellationRequested();
            throw Unreadable($"reading it took longer than {options.Limits.FbxTimeout.TotalSeconds:0} s.");
        }
        catch (Win32Exception e)
        {
            throw Failed("The FBX importer could not be started: " + e.Message);
        }
        if (exit.ExitCode != 0 || !File.Exists(output))
        {
            File.Delete(output);
            throw Unreadable(exit.ExitCode == RefusedExitCode && Shown(exit.LastErrorLine) is { } reason
                ? reason
                : $"the importer stopped without finishing it (exit code {exit.ExitCode}).");
        }
        return output;
    }

    // The kernel enforces the memory cap (RLIMIT_AS) through util-linux's prlimit, given as an argument list.
    private static (string Executable, string[] Arguments) Command(string program, string fbxPath, string output, long memory)
    {
        string[] converter = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? [DotnetHost(), program, fbxPath, output]
            : [program, fbxPath, output];
        return File.Exists(Prlimit)
            ? (Prlimit, [$"--as={memory}", "--", .. converter])
            : (converter[0], converter[1..]);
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
